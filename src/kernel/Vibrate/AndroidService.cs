using Engine;

namespace Keystel.Kit.Vibrate;

/// <summary>Plays vibrations through the app's Android vibration plug-in.</summary>
public sealed class AndroidService : IVibration
{
    public static readonly string Class = "com.gamehost.vibration.VibrateClient";

    private readonly AndroidLevel[] _levels;

    public AndroidService()
        : this(VibrationSettings.LoadSettings())
    {
    }

    internal AndroidService(VibrationSettings settings) => _levels = settings.AndroidLevels ?? [];

    /// <summary>Plays one level by its type; an unknown type, or a one-shot without an amplitude, plays nothing.</summary>
    public static bool VibrateCustom(AndroidLevel? level)
    {
        if (level is null)
        {
            return false;
        }

        var timings = level.Timings ?? [];
        var amplitudes = level.Amplitudes ?? [];
        return level.Type switch
        {
            AndroidVibrationType.Default => Java.CallStatic<bool>(Class, "Vibrate", Milliseconds(level.Duration)),
            AndroidVibrationType.OneShot => amplitudes.Length > 0
                && Java.CallStatic<bool>(Class, "VibrateOneShot", Milliseconds(level.Duration), amplitudes[0]),
            AndroidVibrationType.DefaultWaveForm => Java.CallStatic<bool>(Class, "VibratePattern", timings, level.Repeat),
            AndroidVibrationType.WaveForm => Java.CallStatic<bool>(Class, "VibratePattern", timings, amplitudes, level.Repeat),
            AndroidVibrationType.PredefineEffect => Java.CallStatic<bool>(Class, "VibratePredefined", (int)level.Effect),
            _ => false,
        };
    }

    public bool Haptic(Vibrator.HapticMode mode) => Java.CallStatic<bool>(Class, "HapticFeedback", (int)mode);

    public bool HasVibrator() => Java.CallStatic<bool>(Class, "CheckVibrator");

    public bool HasAmplitudeControl() => Java.CallStatic<bool>(Class, "hasAmplitudeControl");

    public bool VibrateCustomLevel(int level) => (uint)level < (uint)_levels.Length && VibrateCustom(_levels[level]);

    public void Cancel() => Java.CallStatic(Class, "Cancel");

    public void Init()
    {
    }

    // Seconds to whole milliseconds, truncated toward zero.
    internal static long Milliseconds(float seconds) => (long)(seconds * 1000f);
}
