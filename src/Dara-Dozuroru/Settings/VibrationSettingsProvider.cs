/*
 * Builds a new vibration settings object on each call, holding a single Android one-shot level of
 * duration 0.05 and amplitude 130, and no Apple levels.
 */
using Keystel.Kit.Vibrate;

namespace Keystel.Settings;

public static class VibrationSettingsProvider
{
    public static VibrationSettings Provide() => new()
    {
        AndroidLevels =
        [
            new AndroidLevel
            {
                Timings = [],
                Amplitudes = [130],
                Type = AndroidVibrationType.OneShot,
                Repeat = 0,
                Duration = 0.05f,
                Effect = PredefineEffect.Click,
            },
        ],
        AppleLevels = [],
    };
}
