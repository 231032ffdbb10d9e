using System.Globalization;

namespace Engine;

public enum RuntimePlatform
{
    Android,
    IOS,
    Desktop,
}

/// <summary>How a host starts: the app's facts, folders and back-end settings, mostly from the command line.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }

    /// <summary>Run this many frames, then quit (0: run until closed).</summary>
    public int Frames { get; set; }

    /// <summary>Window back end: save the frame <see cref="ScreenshotFrame"/> to this PNG, then quit.</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrame { get; set; } = 30;

    public string? DataPath { get; set; }

    public string? AssetRoot { get; set; }

    public int WindowWidth { get; set; } = 540;

    public int WindowHeight { get; set; } = 960;

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public float? Dpi { get; set; }

    /// <summary>Insets of the safe area from the top and the bottom of the screen, in pixels.</summary>
    public (int Top, int Bottom) SafeAreaInsets { get; set; }

    public string Identifier { get; set; } = "com.tubrio.ballsort";

    public string Version { get; set; } = "1.0.0";

    public int VersionCode { get; set; } = 1;

    public string ProductName { get; set; } = "Tubrio";

    public string CompanyName { get; set; } = "Tubrio";

    public bool IsDebugBuild { get; set; }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public bool IsEditor { get; set; }

    /// <summary>Language as an ISO code ("th") or an engine language number; null: the OS culture.</summary>
    public string? Language { get; set; }

    public string? Region { get; set; }

    public string? LaunchUrl { get; set; }

    public bool AllowOpenUrl { get; set; }

    /// <summary>Seed of the engine's random numbers; null: the system's entropy (a headless test host pins 1).</summary>
    public int? Seed { get; set; }

    /// <summary>Take an exclusive lock on the data folder for the host's life (the app does; hosts in tests and tools need not).</summary>
    public bool LockDataFolder { get; set; }

    public string FirstScene { get; set; } = "Start";

    /// <summary>Wall-clock start of a headless host (fixed so runs repeat).</summary>
    public DateTimeOffset FakeStart { get; set; } = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    public TimeZoneInfo? FakeTimeZone { get; set; }

    /// <summary>Arguments no option claimed, for the app and the simulations.</summary>
    public List<string> Extra { get; } = new();

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a message a user can act on.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count || LooksLikeOption(args[i + 1]))
                {
                    throw new ArgumentException($"{a} needs a value.");
                }

                return args[++i];
            }

            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParseInt(a, Next(), 1); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--screenshot-frame": o.ScreenshotFrame = ParseInt(a, Next(), 1); break;
                case "--data-dir": o.DataPath = Next(); break;
                case "--assets": o.AssetRoot = Next(); break;
                case "--window":
                    (o.WindowWidth, o.WindowHeight) = ParseSize(a, Next());
                    break;
                case "--dpi": o.Dpi = ParseInt(a, Next(), 1); break;
                case "--safe-area":
                    var parts = Next().Split(',');
                    if (parts.Length != 2)
                    {
                        throw new ArgumentException("--safe-area takes top,bottom in pixels.");
                    }

                    o.SafeAreaInsets = (ParseInt(a, parts[0], 0), ParseInt(a, parts[1], 0));
                    break;
                case "--app-id": o.Identifier = Next(); break;
                case "--version": o.Version = Next(); break;
                case "--lang": o.Language = Next(); break;
                case "--region": o.Region = Next(); break;
                case "--launch-url": o.LaunchUrl = Next(); break;
                case "--allow-open-url": o.AllowOpenUrl = true; break;
                case "--seed": o.Seed = ParseInt(a, Next(), int.MinValue); break;
                case "--editor":
                    o.IsEditor = true;
                    o.Platform = RuntimePlatform.Desktop;
                    break;
                case "--platform":
                    o.Platform = Next().ToLowerInvariant() switch
                    {
                        "android" => RuntimePlatform.Android,
                        "ios" => RuntimePlatform.IOS,
                        "desktop" => RuntimePlatform.Desktop,
                        var p => throw new ArgumentException($"--platform takes android, ios or desktop, not '{p}'."),
                    };
                    break;
                default:
                    o.Extra.Add(a);
                    break;
            }
        }

        return o;
    }

    /// <summary>"--name" or "-x", but not a negative number: what follows an option is its value only when it is not another option.</summary>
    public static bool LooksLikeOption(string text) =>
        text.StartsWith("--", StringComparison.Ordinal)
        || (text.Length > 1 && text[0] == '-' && !char.IsAsciiDigit(text[1]) && text[1] != '.');

    private static int ParseInt(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
        {
            throw new ArgumentException($"{option} takes a whole number{(min > int.MinValue ? $" of at least {min}" : string.Empty)}, not '{text}'.");
        }

        return v;
    }

    private static (int, int) ParseSize(string option, string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2)
        {
            throw new ArgumentException($"{option} takes WIDTHxHEIGHT, e.g. 540x960, not '{text}'.");
        }

        var w = ParseInt(option, parts[0], 64);
        var h = ParseInt(option, parts[1], 64);
        if (w > 8192 || h > 8192)
        {
            throw new ArgumentException($"{option} is too large: '{text}'.");
        }

        return (w, h);
    }
}
