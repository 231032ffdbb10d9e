using Keystel.DaraDozuroru;
using Keystel.Kit.Vibrate;
using Tubrio.Game.Levels;

namespace Tubrio.Game.Services;

/// <summary>Haptics through the vibration package, gated by the player's vibration switch.</summary>
public static class VibrateUtil
{
    /// <summary>Tuning values the debug view edits; the vibrations below do not read them.</summary>
    public static float VibrateTime { get; set; } = 0.05f;

    public static int VibrateAmplitude { get; set; } = 130;

    private static IVibration? Service => GameContext.Resolve<IVibration>();

    public static void VibrateOneShot()
    {
        if (VibrateEnabled())
        {
            Service?.VibrateCustomLevel(0);
        }
    }

    public static void VibrateOneLong()
    {
        if (VibrateEnabled() && Service is { } service && service.HasVibrator())
        {
            service.VibrateCustomLevel(0);
        }
    }

    public static void Haptic(Vibrator.HapticMode mode) => Service?.Haptic(mode);

    public static void StopVibrate() => Service?.Cancel();

    public static void Reset()
    {
        VibrateTime = 0.05f;
        VibrateAmplitude = 130;
    }

    private static bool VibrateEnabled() => GameArchives.Instance?.SettingConfig.VibrateEnable ?? false;
}
