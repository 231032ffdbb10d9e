namespace Engine;

/// <summary>The crash-reporting SDK.</summary>
public interface ICrashReporter
{
    void SetCustomKey(string key, string value);
}

/// <summary>The crash-reporting SDK [any thread]: custom keys attached to later crash reports.</summary>
public static class Crashlytics
{
    public static SdkSlot<ICrashReporter> Sdk { get; } = new("crash-reporting SDK");

    public static void SetCustomKey(string key, string value) => Sdk.Current.SetCustomKey(key, value);
}
