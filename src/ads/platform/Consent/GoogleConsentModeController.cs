using Async.Dispatcher;
using Engine;
using Engine.Ump;
using Keystel.Initializer;
using AnalyticsConsent = Engine.ConsentStatus;
using UmpConsent = Engine.Ump.ConsentStatus;

#pragma warning disable IDE1006 // field names are the keys of the settings resource

namespace GoogleConsentMode;

/// <summary>The switch of the consent-mode bridge, the resource "GoogleConsentModeSettings".</summary>
public sealed class GoogleConsentModeSettings
{
    public bool enableGoogleConsentMode;
    public bool defaultAllowAnalyticsStorage;
    public bool defaultAllowAdStorage;
    public bool defaultAllowAdPersonalizationSignals;
    public bool defaultAllowAdUserData;
}

/// <summary>Turns the stored TCF consent into the analytics backend's four consent types.</summary>
public static class GoogleConsentModeController
{
    public const string GoogleConsentModeSettingsFile = "GoogleConsentModeSettings";
    public const string TcfManagerClass = "com.ump.wrapper.TcfManager";
    public const int GoogleVendorId = 755;

    private static ResourceRequest? _googleConsentModeSettingsResourceRequest;

    public static bool MustBeEeaUser =>
        ConsentInformation.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required
        && ConsentInformation.ConsentStatus is UmpConsent.Required or UmpConsent.Obtained;

    public static async Task UpdateConsentMode()
    {
        GamehostSyncContext.CheckGamehostContext();
        var request = _googleConsentModeSettingsResourceRequest ??= ResourceStore.LoadAsync<GoogleConsentModeSettings>(GoogleConsentModeSettingsFile);
        var asset = request.IsDone ? request.Asset : await request;
        var enabled = asset is GoogleConsentModeSettings settings && settings.enableGoogleConsentMode;
        if (asset is not null)
        {
            ResourceStore.Unload(asset);
        }

        Log("GoogleConsentMode Enable: " + (enabled ? "True" : "False"));
        if (!enabled)
        {
            return;
        }

        if (!MustBeEeaUser)
        {
            Log("I'm Not EEA User or Unknown");
            DoUpdate(GenerateConsentSettings(AnalyticsConsent.Granted));
            return;
        }

        Log("I must be an EEA User");
        var mode = GetMode();
        if (mode is null)
        {
            return;
        }

        var consent = GenerateConsentSettings(AnalyticsConsent.Denied);
        if (mode.VendorConsents.Contains(GoogleVendorId))
        {
            Log("Contain Vendor Id 755(Google)");
            var p = mode.PurposesConsent;
            if (p.Contains(1))
            {
                Log("Purpose 1 Granted");
                consent[ConsentType.AdStorage] = AnalyticsConsent.Granted;
                consent[ConsentType.AnalyticsStorage] = AnalyticsConsent.Granted;
            }
            else
            {
                Log("Purpose 1 Denied");
            }

            if (p.Contains(1) && p.Contains(7))
            {
                Log("Purpose 1 and 7 Granted");
                consent[ConsentType.AdUserData] = AnalyticsConsent.Granted;
            }
            else
            {
                Log("Purpose 1 or 7 Denied");
            }

            if (p.Contains(3) && p.Contains(4))
            {
                Log("Purpose 3 and 4 Granted");
                consent[ConsentType.AdPersonalization] = AnalyticsConsent.Granted;
            }
            else
            {
                Log("Purpose 3 or 4 Denied");
            }
        }
        else
        {
            Log("Not Contain Vendor Id 755(Google)");
        }

        DoUpdate(consent);
    }

    public static string GetTcString()
    {
        switch (App.Platform)
        {
            case RuntimePlatform.Android:
                using (Java.New(TcfManagerClass))
                {
                    return Java.CallStatic<string>(TcfManagerClass, "GetTcString") ?? string.Empty;
                }

            case RuntimePlatform.IOS:
                return PreferenceStore.GetString("IABTCF_TCString", string.Empty);
            default:
                return string.Empty;
        }
    }

    public static TcfCore? GetMode()
    {
        try
        {
            var text = GetTcString();
            Log("TCString Content: " + text);
            return TcfString.Parse(text);
        }
        catch (Exception e)
        {
            EngineLog.Error("Google Consent Mode -> " + e);
            return null;
        }
    }

    public static Dictionary<ConsentType, AnalyticsConsent> GenerateConsentSettings(AnalyticsConsent status) => new()
    {
        [ConsentType.AdStorage] = status,
        [ConsentType.AnalyticsStorage] = status,
        [ConsentType.AdUserData] = status,
        [ConsentType.AdPersonalization] = status,
    };

    public static void DoUpdate(Dictionary<ConsentType, AnalyticsConsent> consent)
    {
        Log("Setting Consent Mode: " + ConsentSettingsToString(consent));
        FirebaseAnalytics.SetConsent(consent);
    }

    public static string ConsentSettingsToString<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> map) =>
        string.Join(", ", map.Select(e => e.Key + ": " + e.Value));

    public static void Log(string text) => EngineLog.Log("Google Consent Mode -> " + text);

    internal static void Reset() => _googleConsentModeSettingsResourceRequest = null;
}
