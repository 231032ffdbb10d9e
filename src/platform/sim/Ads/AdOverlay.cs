/*
 * Builds and drives the simulated ads' own UI: a hidden, persistent root with a banner and a
 * full-screen page, both made once and then switched on and off. AdPluginSim decides what is shown
 * and when, and calls the Show, Hide and UpdateCountdown methods. In return, taps, F8, frames and
 * app pauses are passed to the simulator, which holds the ad's state. Create must have run Build
 * before the other methods are used, since they rely on the nodes it makes.
 */
using System.Globalization;
using System.Numerics;

using static Engine.UiElements;

namespace Engine.Sim;

/// <summary>
/// Where the simulated ads are drawn: a persistent canvas above the game's. A banner inside its margins, and a
/// full-screen page with the format, network, eCPM, a countdown and, from 2 s on, a close button. F8 closes the
/// full-screen ad; a tap on its content is a click. The page's pause and resume go back to the plug-in.
/// </summary>
internal sealed class AdOverlay : Script
{
    public const int CanvasSortOrder = 30_000;

    private static readonly Color PageColor = new(0.07f, 0.08f, 0.12f, 0.97f);
    private static readonly Color ContentColor = new(0.22f, 0.45f, 0.78f);
    private static readonly Color BannerColor = new(0.96f, 0.78f, 0.25f);
    private static readonly Color CloseColor = new(0.85f, 0.85f, 0.88f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f);

    // Made once, so a frame with an ad up draws without allocating.
    private static readonly string[] CloseIn = ["Close in 2 s", "Close in 1 s"];
    private static readonly string[] RewardIn = ["Reward in 5 s", "Reward in 4 s", "Reward in 3 s", "Reward in 2 s", "Reward in 1 s"];

    private AdPluginSim _sim = null!;
    private SceneNode _banner = null!;
    private UiPlainText _bannerLabel = null!;
    private SceneNode _page = null!;
    private UiPlainText _title = null!;
    private UiPlainText _network = null!;
    private UiPlainText _ecpm = null!;
    private UiPlainText _countdown = null!;
    private SceneNode _close = null!;
    private int _format;
    /// <summary>
    /// The countdown step now shown: 0 and up index the text arrays, -1 means the limit is reached,
    /// and -2 means nothing is shown yet, which forces the next update to write its text.
    /// </summary>
    private int _shownStep = -2;

    public static AdOverlay Create(AdPluginSim sim)
    {
        var root = Nodes.Create("AdPluginOverlay");
        Nodes.Persist(root);
        root.Flags = NodeFlags.HiddenAndUnsaved;
        root.AddComponent<UiCanvas>().SortOrder = CanvasSortOrder;
        root.AddComponent<UiRect>();
        var overlay = root.AddComponent<AdOverlay>();
        // Set before Build and before the overlay is returned, because the button listeners and
        // OnUpdate read it later.
        overlay._sim = sim;
        overlay.Build(root);
        return overlay;
    }

    public void ShowBanner(RectF rect, string label)
    {
        var r = _banner.GetComponent<UiRect>()!;
        // With anchors and pivot at zero, the rect's X and Y place the banner's lower left corner,
        // which is how AdPluginSim computes them.
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(rect.X, rect.Y);
        r.SizeDelta = new Vector2(rect.Width, rect.Height);
        // The text follows the banner height within limits: a height of 100 gives 32, 50 gives 16
        // and is raised to 18, 131 gives 41.9 and is cut to 40.
        _bannerLabel.FontSize = Math.Clamp(rect.Height * 0.32f, 18, 40);
        _bannerLabel.Text = label;
        _banner.SetActive(true);
    }

    public void HideBanner() => _banner.SetActive(false);

    public void ShowFullScreen(int format, string network, double ecpm)
    {
        // _format has to be set before UpdateCountdown, which picks its limit and texts by it.
        // Resetting _shownStep makes the text of the previous ad give way even when the step is
        // the same.
        _format = format;
        _title.Text = format == 2 ? "Rewarded ad" : "Interstitial ad";
        _network.Text = network;
        _ecpm.Text = string.Create(CultureInfo.InvariantCulture, $"eCPM ${ecpm:0.00}");
        _shownStep = -2;
        UpdateCountdown(0);
        _close.SetActive(false);
        _page.SetActive(true);
    }

    public void ShowCloseButton() => _close.SetActive(true);

    public void HideFullScreen() => _page.SetActive(false);

    public void UpdateCountdown(int elapsedMs)
    {
        // The simulator passes -1 when no full-screen ad is up.
        if (elapsedMs < 0)
        {
            return;
        }

        var limit = _format == 2 ? AdPluginSim.RewardMs : AdPluginSim.CloseButtonMs;
        // For a rewarded ad (limit 5000), 3200 ms gives step 3, "Reward in 2 s". For an
        // interstitial (limit 2000), 1500 ms gives step 1, "Close in 1 s", and 2000 ms gives -1,
        // an empty text. The label is touched only when the step changes, not in each frame.
        var step = elapsedMs >= limit ? -1 : elapsedMs / 1000;
        if (step == _shownStep)
        {
            return;
        }

        _shownStep = step;
        _countdown.Text = step < 0 ? (_format == 2 ? "Reward earned" : string.Empty) : (_format == 2 ? RewardIn : CloseIn)[step];
    }

    protected override void OnUpdate()
    {
        if (!_page.ActiveSelf)
        {
            return;
        }

        _sim.OnFullScreenFrame();
        if (Keys.GetKeyDown(KeyCode.F8))
        {
            _sim.CloseFullScreen();
        }
    }

    protected override void OnAppPause(bool paused) => _sim.OnAppPause(paused);

    private void Build(SceneNode root)
    {
        // Size and position are only initial; ShowBanner replaces them before the banner becomes
        // active.
        _banner = Element(root, "Banner", Vector2.Zero, new Vector2(840, 131));
        _banner.AddComponent<UiImage>().Color = BannerColor;
        _banner.AddComponent<UiButton>().OnClick.AddListener(() => _sim.ClickBanner());
        _bannerLabel = Label(_banner, "Label", Vector2.Zero, new Vector2(1000, 120), 32);
        _bannerLabel.Node.GetComponent<UiRect>()!.Stretch();
        _bannerLabel.Color = Ink;
        _banner.SetActive(false);

        _page = Element(root, "FullScreen", Vector2.Zero, Vector2.Zero);
        _page.GetComponent<UiRect>()!.Stretch();
        _page.AddComponent<UiImage>().Color = PageColor;
        var content = Element(_page, "AdContent", new Vector2(0, -40), new Vector2(900, 1100));
        content.AddComponent<UiImage>().Color = ContentColor;
        content.AddComponent<UiButton>().OnClick.AddListener(() => _sim.ClickFullScreen());
        _title = Label(content, "Format", new Vector2(0, 380), new Vector2(860, 110), 72);
        _network = Label(content, "Network", new Vector2(0, 120), new Vector2(860, 90), 56);
        _ecpm = Label(content, "Ecpm", new Vector2(0, 0), new Vector2(860, 90), 56);
        _countdown = Label(content, "Countdown", new Vector2(0, -300), new Vector2(860, 90), 48);
        // A child of the page added after the content, so it is walked later: it draws over the
        // content where they overlap and is hit first.
        _close = Element(_page, "CloseButton", new Vector2(440, 840), new Vector2(120, 120));
        _close.AddComponent<UiImage>().Color = CloseColor;
        _close.AddComponent<UiButton>().OnClick.AddListener(() => _sim.CloseFullScreen());
        var x = Label(_close, "Label", Vector2.Zero, new Vector2(120, 120), 64);
        x.Text = "X";
        x.Color = Ink;
        _close.SetActive(false);
        _page.SetActive(false);
    }

    private static UiPlainText Label(SceneNode parent, string name, Vector2 position, Vector2 size, float fontSize) =>
        UiElements.Label(parent, name, position, size, fontSize, Color.White);
}
