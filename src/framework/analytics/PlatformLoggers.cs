/*
 * Gives access to the analytics settings and one logger per platform, built together at first use.
 * They sit in one record behind a single reference, so readers see settings and loggers from the
 * same load, and Reset makes the next access load again.
 */
using Keystel.DaraDozuroru;

namespace Velkit.Analysis;

/// <summary>The tagged loggers of the analytics platforms, made at first use.</summary>
public static class PlatformLoggers
{
    private static Loggers? _loggers;

    public static AnalysisSetting Setting => Current.Setting;

    public static ILogger FirebaseLogger => Current.Firebase;

    public static ILogger FacebookLogger => Current.Facebook;

    public static ILogger AppsFlyerLogger => Current.AppsFlyer;

    private static Loggers Current => Volatile.Read(ref _loggers) ?? Create();

    internal static void Reset() => Volatile.Write(ref _loggers, null);

    private static Loggers Create()
    {
        var setting = AnalysisSetting.LoadSettings();
        var made = new Loggers(
            setting,
            LogUtils.Provide("Firebase", setting.FirebaseSetting.LogLevel),
            LogUtils.Provide("Facebook", setting.FacebookSetting.LogLevel),
            LogUtils.Provide("AppsFlyer", setting.AppsFlyerSetting.LogLevel));
        // When two threads build at once, the first to publish wins and the other returns the
        // winner's record, dropping its own.
        return Interlocked.CompareExchange(ref _loggers, made, null) ?? made;
    }

    private sealed record Loggers(AnalysisSetting Setting, ILogger Firebase, ILogger Facebook, ILogger AppsFlyer);
}
