using System.Globalization;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;

namespace Keystel.Kit.Vibrate;

public static class Vibrator
{
    public enum HapticMode
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    internal static readonly AndroidVibrator Android = new();
}

public sealed class AndroidVibrator
{
}

public enum AndroidVibrationType
{
    Default = 0,
    OneShot = 1,
    DefaultWaveForm = 2,
    WaveForm = 3,
    PredefineEffect = 4,
}

/// <summary>Android's predefined vibration effect identifiers.</summary>
public enum PredefineEffect
{
    Click = 0,
    DoubleClick = 1,
    Tick = 2,
    HeavyClick = 5,
}

/// <summary>One custom vibration level; which fields count depends on its type.</summary>
public sealed class AndroidLevel
{
    /// <summary>Waveform steps in milliseconds.</summary>
    public long[] Timings { get; set; } = [];

    /// <summary>One per timing for a waveform; a one-shot uses the first.</summary>
    public int[] Amplitudes { get; set; } = [];

    public AndroidVibrationType Type { get; set; }

    /// <summary>Repeat index of a waveform, passed to the plug-in unchanged.</summary>
    public int Repeat { get; set; }

    /// <summary>Seconds, for Default and OneShot.</summary>
    public float Duration { get; set; }

    public PredefineEffect Effect { get; set; }
}

public sealed class AppleLevel
{
    public float Intensity { get; set; }

    public float Sharpness { get; set; }

    public float Duration { get; set; }

    public bool Continuous { get; set; }
}

/// <summary>The custom levels, by level number.</summary>
[SettingsInjector]
public class VibrationSettings : PreferenceSettings<VibrationSettings>
{
    public AndroidLevel[] AndroidLevels { get; set; } = [];

    public AppleLevel[] AppleLevels { get; set; } = [];

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}:共 {1}档\n {2}: 共 {3} 档",
        nameof(AndroidLevels),
        AndroidLevels?.Length ?? 0,
        nameof(AppleLevels),
        AppleLevels?.Length ?? 0);
}

/// <summary>The vibration package's API.</summary>
public interface IVibration : IAPI
{
    bool Haptic(Vibrator.HapticMode mode);

    bool HasVibrator();

    bool HasAmplitudeControl();

    bool VibrateCustomLevel(int level);

    void Cancel();
}
