/*
 * Fits the panel on its own node to the safe area by setting vertical anchors as fractions of the
 * screen height. The area is read on creation and again on every update, but applied and logged
 * only when it differs from the last one applied.
 */
using System.Numerics;
using Engine;

namespace Tubrio.Game.Services;

/// <summary>Keeps a UI rectangle between the safe area's top and bottom insets, at full width.</summary>
public sealed class SafeAreaAdaption : Script
{
    private UiRect? _panel;
    private RectF _lastSafeArea;

    /// <summary>The safe area's source; the device's unless a test sets another.</summary>
    public static Func<RectF> SafeAreaSource { get; set; } = static () => ScreenInfo.SafeArea;

    public static RectF GetSafeArea() => SafeAreaSource();

    protected override void OnCreate()
    {
        _panel = Node.GetComponent<UiRect>();
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var safe = GetSafeArea();
        if (safe != _lastSafeArea)
        {
            Apply(safe);
        }
    }

    private void Apply(RectF safe)
    {
        // Recorded even when the node has no panel, so the log line below is not repeated every
        // frame.
        _lastSafeArea = safe;
        var height = (float)ScreenInfo.Height;
        if (_panel is not null)
        {
            // With a height of 2000 and a safe area at y 100 that is 1800 high, the anchors run
            // from 0.05 to 0.95.
            _panel.AnchorMin = new Vector2(0, safe.Y / height);
            _panel.AnchorMax = new Vector2(1, (safe.Y + safe.Height) / height);
        }

        EngineLog.Log(string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "Safe Area Adaption New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            Node.Name, safe.X, safe.Y, safe.Width, safe.Height, ScreenInfo.Width, ScreenInfo.Height));
    }
}
