/*
 * Holds the player at the welcome step until the terms are accepted. Setup stores the completion
 * callback and resolves the privacy service, and OnAccept records the acceptance, runs the
 * callback once and removes the dialog. Clicks on the text are matched to link numbers that open
 * the terms or policy page. The web page is released when the dialog is destroyed.
 */
using System.Globalization;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Velkit.Analysis;
using Velkit.Core;

namespace Tubrio.Game.Dialogs;

/// <summary>The welcome gate of the first start: left only by accepting; its text links open the two policy pages.</summary>
public sealed class PrivacyDialog : BasePanel, IPointerClickHandler
{
    public const int TermsLink = 0;
    public const int PolicyLink = 1;

    private IPrivacy? _privacy;
    private Action? _onComplete;

    public UiTextBase? privacyContent;
    public UiButton? acceptButton;

    protected override void OnCreate()
    {
        base.OnCreate();
        acceptButton?.OnClick.AddListener(OnAccept);
    }

    public void Setup(Action? onComplete)
    {
        // Stored before the service check, so accepting still completes when the privacy service
        // is missing.
        _onComplete = onComplete;
        _privacy = Vk.Resolve<IPrivacy>();
        if (_privacy is null)
        {
            EngineLog.Error("The privacy package is not registered; the dialog sends no view event");
            return;
        }

        // An agreed version of 1.0 or more means an earlier acceptance, so the view counts as an
        // update; 0 counts as a first view.
        var name = _privacy.PrivacyAgreedVersion >= 1.0f ? "ppeula_update_pv" : "privacy_pv";
        AnalysisFacade.TrackEvent(name, VersionParameter());
    }

    public void OnAccept()
    {
        AudioManager.Instance?.PlayClick();
        if (_privacy is not null)
        {
            _privacy.PrivacyIsRefused = false;
        }

        GameArchives.Instance!.UserConfig.IsPassWelcome = true;
        AnalysisFacade.TrackEvent("privacy_click", VersionParameter());
        var complete = _onComplete;
        // Cleared before the call, so a second click on accept cannot run the completion again.
        _onComplete = null;
        complete?.Invoke();

        // This dialog, not whatever stands on top: the completion may have opened another panel.
        if (PanelManager.Shared.AllPanelStack.Contains(this))
        {
            PanelManager.Shared.Pop(this, release: true);
        }
    }

    public void OnPointerClick(UiPointerEvent e)
    {
        if (privacyContent is null || _privacy is null)
        {
            return;
        }

        // A result that is neither 0 nor 1, such as a click beside the links, matches no case and
        // does nothing.
        switch (TextLinks.FindLink(privacyContent, e.Position, e.PressCamera))
        {
            case PolicyLink:
                AnalysisFacade.TrackEvent("privacy_policy_click", new EventParameter("click_scene", "welcome"));
                _privacy.OpenPrivacyWeb(PrivacyAgreementType.PrivacyPolicy);
                break;
            case TermsLink:
                AnalysisFacade.TrackEvent("terms_of_service_click", new EventParameter("click_scene", "welcome"));
                _privacy.OpenPrivacyWeb(PrivacyAgreementType.TermsOfService);
                break;
        }
    }

    protected override void OnDestroyed() => _privacy?.ReleasePrivacyWeb();

    private EventParameter VersionParameter() =>
        new("version", (_privacy?.PrivacyVersion ?? 0f).ToString("0.0", CultureInfo.InvariantCulture));
}
