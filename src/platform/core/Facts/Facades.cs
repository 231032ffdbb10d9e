namespace Engine;

/// <summary>The running application's facts and controls.</summary>
public static class App
{
    private static AppInfo Info => Host.Current.AppInfo;

    public static string Identifier => Info.Identifier;

    public static string Version => Info.Version;

    public static int VersionCode => Info.VersionCode;

    public static string ProductName => Info.ProductName;

    public static string CompanyName => Info.CompanyName;

    public static string EngineVersion => Info.EngineVersion;

    public static bool IsDebugBuild => Info.IsDebugBuild;

    public static RuntimePlatform Platform => Info.Platform;

    public static bool IsEditor => Info.IsEditor;

    public static bool IsPlaying => Info.IsPlaying;

    public static int SystemLanguage => Info.SystemLanguage;

    public static string PersistentDataPath => Info.PersistentDataPath;

    public static string AssetRoot => Info.AssetRoot;

    public static string LaunchUrl => Info.LaunchUrl;

    public static string RegionIso => Info.RegionIso;

    public static NetworkReachability InternetReachability
    {
        get => Info.InternetReachability;
        set => Info.InternetReachability = value;
    }

    public static int TargetFrameRate
    {
        get => Info.TargetFrameRate;
        set => Info.TargetFrameRate = value;
    }

    public static int VSyncCount
    {
        get => Info.VSyncCount;
        set => Info.VSyncCount = value;
    }

    public static bool MultiTouchEnabled
    {
        get => Info.MultiTouchEnabled;
        set => Info.MultiTouchEnabled = value;
    }

    /// <summary>Logs the request; the desktop opens only web and mail links, and only when allowed.</summary>
    public static void OpenUrl(string url)
    {
        MainThread.Assert();
        Info.OpenedUrls.Add(url);
        EngineLog.Log($"OpenUrl {url}");
        if (!Info.AllowOpenUrl || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            return;
        }

        try
        {
            System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"OpenUrl failed: {e.Message}");
        }
    }

    /// <summary>Quits at the end of the current frame.</summary>
    public static void Quit() => Host.Current.RequestQuit();
}

public static class ScreenInfo
{
    private static ScreenFacts Facts => Host.Current.Screen;

    public static int Width => Facts.Width;

    public static int Height => Facts.Height;

    public static float Dpi => Facts.Dpi;

    public static RectF SafeArea => Facts.SafeArea;

    public static ScreenOrientation Orientation => Facts.Orientation;
}

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

public static class DeviceInfo
{
    private static readonly Lazy<string> UniqueId = new(() =>
    {
        var seed = $"{Environment.MachineName}|{Environment.UserName}";
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(seed));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    });

    public static string DeviceModel => "DesktopSim";

    public static string DeviceName => Environment.MachineName;

    public static DeviceType DeviceType => DeviceType.Handheld;

    /// <summary>Stable for this machine and user, and not the raw machine name.</summary>
    public static string DeviceUniqueIdentifier => UniqueId.Value;

    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}

/// <summary>The engine's random numbers, seeded from the command line.</summary>
public static class Rng
{
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Host.Current.Random.Next(minInclusive, maxExclusive);

    /// <summary>Both ends inclusive.</summary>
    public static float Range(float min, float max) => min + (float)Host.Current.Random.NextDouble() * (max - min);

    public static float Value => (float)Host.Current.Random.NextDouble();
}
