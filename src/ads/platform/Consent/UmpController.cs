using Adwyn.Core.Bridge;
using Async.Dispatcher;
using Adwyn.Core.Storage;
using Adwyn.Core.Utils;
using Engine;
using Engine.Ump;
using GoogleConsentMode;
using Keystel.Initializer;
using Velkit.Core;
using AnalysisModule = Adwyn.Extension.Analytics.AnalysisModule;
using ConsentStatus = Engine.Ump.ConsentStatus;

namespace Adwyn.Extension.Ump;

/// <summary>
/// Gathers consent through the consent platform before the ad networks start: refresh, form when required, a wait
/// for the network when the refresh could not reach it, then consent mode. Main thread only.
/// </summary>
public static class UmpController
{
    private static bool _started;
    private static bool _firstOpen;
    private static bool _firstUpdate = true;
    private static int _updateInfoRetryCount;
    private static int _showFormRetryCount;
    private static bool _showing;
    private static bool _consentObtained;
    private static bool _isConsentModeUpdating;
    private static Action<FormError?>? _onComplete;

    public static bool InEditor => App.IsEditor;

    public static ConsentStatus ConsentStatus => InEditor ? ConsentStatus.Obtained : ConsentInformation.ConsentStatus;

    public static bool CanRequestAds => InEditor
        || (ConsentInformation.CanRequestAds() && ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired);

    public static bool PrivacyOptionsRequired => InEditor || ConsentInformation.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;

    public static void GatherConsent(bool firstOpen, Action<FormError?>? onComplete)
    {
        EnsureStarted();
        L.I("Gathering consent.");
        if (InEditor)
        {
            onComplete?.Invoke(null);
            return;
        }

        _firstOpen = firstOpen;
        if (_onComplete is not null)
        {
            return;
        }

        _onComplete = onComplete ?? (static _ => { });
        InnerGatherConsent();
    }

    public static void ShowPrivacyOptionsForm(Action<FormError?>? onComplete)
    {
        EnsureStarted();
        L.I("Showing privacy options form.");
        if (InEditor)
        {
            return;
        }

        ConsentForm.ShowPrivacyOptionsForm(error =>
        {
            _ = UpdateConsentMode();
            onComplete?.Invoke(error);
        });
    }

    public static void ResetConsentInformation()
    {
        if (!InEditor)
        {
            ConsentInformation.Reset();
        }
    }

    private static long Now => (long)Clock.RealtimeSinceStartup;

    private static void EnsureStarted()
    {
        GamehostSyncContext.CheckGamehostContext();
        if (_started)
        {
            return;
        }

        _started = true;
        _firstUpdate = true;
        AdsSdk.RaiseEventsOnMainThread = true;
    }

    private static void InnerGatherConsent()
    {
        var netAvailableWhenUpdate = NetworkUtils.NetAvailable;
        ConsentInformation.Update(new ConsentRequestParameters(), error => OnUpdated(error, netAvailableWhenUpdate));
        if (_firstUpdate)
        {
            _firstUpdate = false;
            Send("UMP_status_app_open", AnalysisParamsBuilder.Create().LastConsent(_firstOpen ? -1 : (long)ConsentStatus));
        }

        if (CanRequestAds)
        {
            _ = Complete(null, netAvailableWhenUpdate);
        }
    }

    private static void OnUpdated(FormError? updateError, bool netAvailableWhenUpdate)
    {
        L.I("ConsentInformation.Update Callback => " + (updateError is null ? string.Empty : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{{ ErrorCode : {0}, Message : {1} }}", updateError.ErrorCode, updateError.Message)));
        Send("UMP_status_update", AnalysisParamsBuilder.Create()
            .ConsentStatus((long)ConsentStatus)
            .Update(updateError is null ? "true" : "false")
            .TimeConsuming(Now)
            .RetryCount(_updateInfoRetryCount++)
            .Error(updateError?.Message));
        if (CanRequestAds)
        {
            _ = Complete(null, netAvailableWhenUpdate);
            return;
        }

        if (_showing)
        {
            return;
        }

        _showing = true;
        var statusRecord = ConsentStatus;
        Send("UMP_show_dialog", AnalysisParamsBuilder.Create().ConsentStatus((long)statusRecord).RetryCount(_showFormRetryCount).TimeConsuming(Now));
        ConsentForm.LoadAndShowConsentFormIfRequired(showError =>
        {
            _showing = false;
            if (statusRecord == ConsentStatus.Required && ConsentStatus == ConsentStatus.Obtained)
            {
                Send("UMP_dialog_result", AnalysisParamsBuilder.Create().ConsentStatus((long)ConsentStatus).RetryCount(_showFormRetryCount).TimeConsuming(Now));
            }

            _showFormRetryCount++;
            _ = Complete(showError, netAvailableWhenUpdate);
        });
    }

    private static async Task Complete(FormError? formError, bool netAvailableWhenUpdate)
    {
        if (CanRequestAds || (netAvailableWhenUpdate && NetworkUtils.NetAvailable))
        {
            if (!_consentObtained && CanRequestAds)
            {
                _consentObtained = true;
                Send("UMP_SDK_init", AnalysisParamsBuilder.Create().ConsentStatus((long)ConsentStatus).TimeConsuming(Now));
            }

            _ = UpdateConsentMode();
            if (App.Platform == RuntimePlatform.IOS)
            {
                UpdateIOSAttApprovalStatus();
            }

            var callback = _onComplete;
            _onComplete = null;
            callback?.Invoke(formError);
            return;
        }

        L.I("Wait until net available");
        await new WaitUntilWithInterval(() => NetworkUtils.NetAvailable, 1f);
        InnerGatherConsent();
    }

    private static async Task UpdateConsentMode()
    {
        if (await FirebaseUtil.Instance.Initialize() == Keystel.DaraDozuroru.InitResult.Failure)
        {
            return;
        }

        while (_isConsentModeUpdating)
        {
            await new WaitCondition(() => !_isConsentModeUpdating);
        }

        _isConsentModeUpdating = true;
        try
        {
            await GoogleConsentModeController.UpdateConsentMode();
        }
        catch (Exception e)
        {
            L.W(e.Message + "\n" + e.StackTrace);
        }
        finally
        {
            _isConsentModeUpdating = false;
        }
    }

    private static void UpdateIOSAttApprovalStatus()
    {
        var purposeStatus = AdPrefs.GetTcfPurposeStatus();
        var status = ConsentStatus;
        var allowed = status == ConsentStatus.NotRequired || (status == ConsentStatus.Obtained && purposeStatus == "11111111111");
        if (allowed)
        {
            PluginManagerHelper.SetIOSAttAllowedStatus(true);
        }

        if (!AdPrefs.AttStatusReported && status is ConsentStatus.NotRequired or ConsentStatus.Obtained)
        {
            AdPrefs.AttStatusReported = true;
            Send("UMP_status_ATT_status", AnalysisParamsBuilder.Create().ConsentStatus((long)status).AttStatus(allowed).TcfPurposeStatus(purposeStatus));
        }
    }

    private static void Send(string name, AnalysisParamsBuilder builder) => AnalysisModule.SendEvent(name, builder.BuildParams());

    internal static void Reset()
    {
        _started = false;
        _firstOpen = false;
        _firstUpdate = true;
        _updateInfoRetryCount = 0;
        _showFormRetryCount = 0;
        _showing = false;
        _consentObtained = false;
        _isConsentModeUpdating = false;
        _onComplete = null;
    }
}
