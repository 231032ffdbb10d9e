/*
 * Turns the screen's pixel size and dpi into layout sizes, measured against a 1080 by 1920 design.
 * The first read that needs the screen builds a Metrics object from the device and caches it;
 * later reads share it until SetScreen replaces it or Reset drops it. Playground sizes come out in
 * world units, while DpToPx and ScalePx answer in design pixels. IsTablet picks the side ScalePx
 * scales by, so set it before those reads.
 */
using Engine;

namespace Tubrio.Game.Services;

/// <summary>Sizes in pixels of a screen and its playground.</summary>
public sealed record ScreenDimensions(float ScreenWidth, float ScreenHeight, float PlaygroundWidth, float PlaygroundHeight, float PlaygroundSpecialHeight)
{
    public float ScreenRatio => ScreenWidth / ScreenHeight;
}

/// <summary>The design screen, the device screen, the playground and the camera size that keeps the design width visible.</summary>
public static class ScreenAdapter
{
    public const float PixelsPerUnit = 100;
    public const float DesignCameraSize = 9.6f;

    private static Metrics? _metrics;

    private sealed class Metrics
    {
        public Metrics(int width, int height, float dpi)
        {
            DeviceWidth = width;
            DeviceHeight = height;
            Dpi = dpi;
            // The playground keeps its design pixels on every device; just the screen size varies.
            ActualDimensions = new ScreenDimensions(width, height, DesignDimensions.PlaygroundWidth, DesignDimensions.PlaygroundHeight, DesignDimensions.PlaygroundSpecialHeight);
            // Half the visible width stays 5.4 units (0.5625 * 9.6) and the height follows the
            // device: 1080x1920 gives 9.6, 1080x2400 gives 12.
            CameraSize = DesignRatio * DesignCameraSize * ((float)height / width);
        }

        public int DeviceWidth { get; }

        public int DeviceHeight { get; }

        public float Dpi { get; }

        public ScreenDimensions ActualDimensions { get; }

        public float CameraSize { get; set; }
    }

    public static ScreenDimensions DesignDimensions { get; } = new(1080, 1920, 1080, 1256, 1437);

    public static float DesignRatio => DesignDimensions.ScreenWidth / DesignDimensions.ScreenHeight;

    public static ScreenDimensions ActualDimensions => Current.ActualDimensions;

    public static float ActualRatio => ActualDimensions.ScreenRatio;

    public static float CameraSize
    {
        get => Current.CameraSize;
        // An assigned size lives in the cached metrics, so SetScreen and Reset discard it.
        set => Current.CameraSize = value;
    }

    public static bool IsTablet { get; set; }

    public static float Density { get; set; }

    public static float PlaygroundWidth => ActualDimensions.PlaygroundWidth / PixelsPerUnit;

    public static float PlaygroundHeight => ActualDimensions.PlaygroundHeight / PixelsPerUnit;

    public static float SpecialHeight => ActualDimensions.PlaygroundSpecialHeight / PixelsPerUnit;

    public static float Special84Width => (ActualDimensions.PlaygroundWidth - 124) / PixelsPerUnit;

    public static float Special65Width => (ActualDimensions.PlaygroundWidth - 222) / PixelsPerUnit;

    private static Metrics Current => _metrics ??= new Metrics(ScreenInfo.Width, ScreenInfo.Height, ScreenInfo.Dpi);

    /// <summary>
    /// Adding 0.5 before the cast rounds positive values to whole device pixels, which are then
    /// scaled: 60 dp at 320 dpi is 120 pixels, or 90 on a phone 1440 wide.
    /// </summary>
    public static float DpToPx(float dp) => ScalePx((int)((Current.Dpi / 160f * dp) + 0.5f));

    public static float ScalePx(float px) => IsTablet
        ? DesignDimensions.ScreenHeight * px / Current.DeviceHeight
        : DesignDimensions.ScreenWidth * px / Current.DeviceWidth;

    public static float AdaptiveHeightPx => DpToPx(IsTablet ? 100 : 60);

    /// <summary>Takes the metrics from the given screen instead of the device's (tests, tools).</summary>
    public static void SetScreen(int width, int height, float dpi) => _metrics = new Metrics(width, height, dpi);

    /// <summary>Forgets the metrics: the next read takes them from the device again.</summary>
    public static void Reset()
    {
        _metrics = null;
        IsTablet = false;
        Density = 0;
    }
}
