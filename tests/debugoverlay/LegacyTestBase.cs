/*
 * Finds and taps texts drawn in immediate mode, and supplies panels whose behaviour a test
 * controls. The text helpers all read the draw list of the last frame, so they show the state as
 * of the latest step. Taps go from a text's centre to pointer reports in screen pixels, and
 * Reference converts window coordinates for the same use. The fake panels record their lifecycle
 * calls and draw a label made from their title, which tests then search for.
 */
#pragma warning disable CS0618 // the legacy front end is what these tests drive
using System.Numerics;
using Engine;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

/// <summary>Helpers for the immediate-mode front end: texts drawn this frame and taps on them.</summary>
public abstract class LegacyTestBase : OverlayTestBase
{
    /// <summary>
    /// Draws that belong to a document element are left out, so only immediate-mode text counts.
    /// The query is lazy and reads LastFrame when enumerated.
    /// </summary>
    protected IEnumerable<(string Text, DrawItem Item)> Drawn() =>
        H.LastFrame.Draws.Where(d => d.Kind == DrawKind.Glyphs && d.Layout is not null && d.Element is null)
            .Select(d => (d.Layout!.Parsed.Plain, d));

    protected List<string> Texts() => Drawn().Select(d => d.Text).ToList();

    protected bool Shows(string text) => Drawn().Any(d => d.Text == text);

    /// <summary>
    /// Throws when no drawn text is exactly equal, so a missing button fails the test here.
    /// </summary>
    protected DrawItem Find(string text) => Drawn().First(d => d.Text == text).Item;

    /// <summary>Taps the middle of the first drawn text equal to <paramref name="text"/> (screen pixels, bottom-left origin).</summary>
    protected void TapText(string text)
    {
        var c = Find(text).Center;
        TapScreen(c);
    }

    protected void TapScreen(Vector2 c)
    {
        // Press and release are reported in separate frames, so each is seen by a step of its own.
        H.PointerDown(c.X, c.Y);
        H.Step();
        H.PointerUp(c.X, c.Y);
        H.Step();
    }

    /// <summary>A point of the 480 × 960 reference screen in screen pixels.</summary>
    protected Vector2 Reference(float x, float y)
    {
        // Needs an existing debug box. The matrix yields y from the top while pointers count from
        // the bottom, hence the flip. On 1080 × 1920, (240, 600) becomes (530, 1225) and then
        // (530, 695).
        var m = ObsoleteDebugBox.Get()!.GuiMatrix;
        var p = Vector2.Transform(new Vector2(x, y), m);
        return new Vector2(p.X, H.Host.Screen.Height - p.Y);
    }

    /// <summary>Steps frames until the main window's discovery (a real worker) has been applied.</summary>
    protected void AwaitDiscovery(DebugWindow window) =>
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // Stepping inside the wait lets the window apply the worker's result. An Error state
            // ends the wait too, so callers check the state themselves.
            H.Step();
            return window.State is DebugWindow.InitializeState.Completed or DebugWindow.InitializeState.Error;
        }, TimeSpan.FromSeconds(30)));

    protected void Key(KeyCode key)
    {
        H.Host.Keys.ReportDown(key);
        H.Step();
        H.Host.Keys.ReportUp(key);
        H.Step();
    }
}

/// <summary>A legacy panel a test controls.</summary>
public class FakeLegacyPanel : IDebugPanel
{
    /// <summary>
    /// Used when a panel is opened by type alone, which is why such tests look for "fake body".
    /// </summary>
    public FakeLegacyPanel()
        : this("fake", 0)
    {
    }

    public FakeLegacyPanel(string title, int priority, bool intercept = true)
    {
        Title = title;
        Priority = priority;
        InterceptTouchEvent = intercept;
    }

    public string Title { get; }

    public int Priority { get; }

    public int Height => 300;

    public bool InterceptTouchEvent { get; }

    public List<string> Calls { get; } = new();

    public Action? Draw { get; set; }

    public void OnInitialized() => Calls.Add("init");

    public void OnEnable() => Calls.Add("enable");

    public void OnDraw()
    {
        // The label precedes the hook, so the text is drawn even when the hook throws.
        Engine.Imm.Imm.Label(Title + " body");
        Draw?.Invoke();
    }

    public void OnDisable() => Calls.Add("disable");

    public void OnDestroy() => Calls.Add("destroy");
}

/// <summary>
/// A distinct type is the whole point: windows are told apart by panel type, so this one opens
/// beside FakeLegacyPanel's.
/// </summary>
public sealed class OtherFakePanel : FakeLegacyPanel
{
}

public sealed class ThrowingPanel : FakeLegacyPanel
{
    public ThrowingPanel()
        : base("throwing", 0)
    {
        Draw = () =>
        {
            // Left open on purpose by the throw, so the host has to recover from an unbalanced
            // layout group.
            Engine.Imm.Imm.BeginHorizontal();
            throw new InvalidOperationException("draw failed");
        };
    }
}
