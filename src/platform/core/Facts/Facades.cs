/*
 * Gives static access to the application, screen, device, quality, memory and random number facts.
 * App and ScreenInfo hold no state: each call goes to Host.Current, so they follow whichever host
 * is current. DeviceInfo mixes values read from the machine with fixed ones, and MemoryStats asks
 * the garbage collector at each read. QualityLevels keeps its own static state, which outlives a
 * host until Reset is called. Opening a link, setting the resolution and unloading assets assert
 * the main thread first.
 */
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
        // Recorded and logged before the checks below, so the list also holds requests that are
        // then refused.
        Info.OpenedUrls.Add(url);
        EngineLog.Log($"OpenUrl {url}");
        if (!Info.AllowOpenUrl || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            return;
        }

        try
        {
            // Shell execution hands the address to the system's default program for it; without
            // it, the address would be taken for the name of an executable.
            System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A system with no program for the link raises an exception here, which becomes a
            // warning so that the caller keeps running.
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

    /// <summary>
    /// Worked out from the current size, with a square screen counted as portrait.
    /// </summary>
    public static ScreenOrientation Orientation => Facts.Orientation;

    public static bool FullScreen => Facts.FullScreen;

    public static DisplayMode CurrentResolution => Facts.CurrentResolution;

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        MainThread.Assert();
        // A size of zero or less is ignored with a warning, and an unchanged size and mode does
        // nothing.
        Facts.SetResolution(width, height, fullScreen);
    }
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
    /// <summary>
    /// Computed on first use and then kept. The first 16 bytes of the hash become 32 hex digits;
    /// changing the seed text or the length would give every machine a new identifier.
    /// </summary>
    private static readonly Lazy<string> UniqueId = new(() =>
    {
        var seed = $"{Environment.MachineName}|{Environment.UserName}";
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(seed));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    });

    public static string DeviceModel => "DesktopSim";

    public static string DeviceName => Environment.MachineName;

    /// <summary>
    /// A fixed answer, not a detected one, so callers see a handheld even on a desktop machine.
    /// </summary>
    public static DeviceType DeviceType => DeviceType.Handheld;

    /// <summary>Stable for this machine and user, and not the raw machine name.</summary>
    public static string DeviceUniqueIdentifier => UniqueId.Value;

    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Physical memory in MB, as far as the runtime sees it.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string ProcessorType => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture + " processor";

    public static int ProcessorCount => Environment.ProcessorCount;

    public static string GraphicsDeviceName => "Desktop GL";

    /// <summary>The API's name, as the engine's enumeration prints it.</summary>
    public static string GraphicsDeviceType => "OpenGLCore";

    public static int GraphicsMemorySize => 1024;

    public static int GraphicsDeviceId => 0;

    public static string GraphicsDeviceVendor => "Desktop";

    public static int GraphicsDeviceVendorId => 0;
}

/// <summary>The graphics quality levels. On the desktop a level is only its name: changing it draws nothing differently.</summary>
public static class QualityLevels
{
    private static readonly string[] DefaultNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    private static string[] _names = DefaultNames;
    /// <summary>
    /// An index into the names; 3 is "High" in the default set.
    /// </summary>
    private static int _level = 3;

    public static IReadOnlyList<string> Names => _names;

    public static int Current => _level;

    /// <summary>
    /// Needs no range check because SetLevel clamps the index and Configure refuses an empty list.
    /// </summary>
    public static string CurrentName => _names[_level];

    /// <summary>
    /// Out-of-range levels stop at the ends: with six names, 9 becomes 5 and -1 becomes 0, so
    /// stepping past either end changes nothing.
    /// </summary>
    public static void SetLevel(int level) => _level = Math.Clamp(level, 0, _names.Length - 1);

    public static void DecreaseLevel() => SetLevel(_level - 1);

    public static void IncreaseLevel() => SetLevel(_level + 1);

    /// <summary>Replaces the configured levels (tests), keeping the current one in range.</summary>
    public static void Configure(IReadOnlyList<string> names, int current)
    {
        // With no names the upper bound in SetLevel would be -1, below the lower one, and
        // Math.Clamp would throw.
        if (names.Count == 0)
        {
            throw new ArgumentException("At least one quality level is needed.", nameof(names));
        }

        // Copied so that later changes to the caller's list have no effect. The names must be set
        // before the level, which is clamped against the new count: three names with level 5 give
        // 2.
        _names = names.ToArray();
        SetLevel(current);
    }

    public static void Reset()
    {
        _names = DefaultNames;
        _level = 3;
    }
}

/// <summary>The engine's memory counters, in bytes. The desktop engine's own memory is the managed runtime's.</summary>
public static class MemoryStats
{
    public static long TotalReserved => GC.GetGCMemoryInfo().HeapSizeBytes + GC.GetGCMemoryInfo().FragmentedBytes;

    /// <summary>
    /// Passing false reads the figure without forcing a collection first.
    /// </summary>
    public static long TotalAllocated => GC.GetTotalMemory(false);

    /// <summary>
    /// The reserved figure dates from the last collection and the allocated one is current, so the
    /// difference can be negative and is held at 0.
    /// </summary>
    public static long TotalUnusedReserved => Math.Max(0, TotalReserved - TotalAllocated);

    public static long MonoHeapSize => GC.GetGCMemoryInfo().HeapSizeBytes;

    public static long MonoUsedSize => GC.GetTotalMemory(false);
}

/// <summary>Resource housekeeping.</summary>
public static class Assets
{
    /// <summary>Frees the loaded resources nothing references; completes on a later frame.</summary>
    public static Task UnloadUnusedAsync()
    {
        MainThread.Assert();
        EngineLog.Log("UnloadUnusedAssets");
        // Keeps the awaiting code from running inside the queue's callback, where TrySetResult
        // would otherwise run it.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The task completes when the host's queue gets to this callback, so blocking the thread
        // that drains the queue on it would never end.
        Host.Current.Queue.Post(_ => done.TrySetResult(), null);
        return done.Task;
    }
}

/// <summary>The engine's random numbers, seeded from the command line.</summary>
public static class Rng
{
    /// <summary>
    /// An empty or reversed range gives its lower bound without drawing a number, where Next would
    /// throw for a reversed one: Range(0, 3) gives 0, 1 or 2, and Range(5, 2) gives 5.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Host.Current.Random.Next(minInclusive, maxExclusive);

    /// <summary>Both ends inclusive.</summary>
    public static float Range(float min, float max) => min + (float)Host.Current.Random.NextDouble() * (max - min);

    /// <summary>
    /// NextDouble stays below 1, but narrowing to float can round the highest values up to exactly
    /// 1, so do not scale this to an array index unchecked.
    /// </summary>
    public static float Value => (float)Host.Current.Random.NextDouble();
}
