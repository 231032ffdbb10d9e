using System.Globalization;
using System.Text.Json;
using Adwyn.Core;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Runtime;

namespace Tubrio.Tools.AdSandbox;

/// <summary>
/// Runs the ad package headless on the fake clock against the simulated plug-in and records what the game would see.
/// Usage: AdSandbox --data-dir DIR [--seconds N] [--script FILE]. Script lines: "SECONDS VERB PLACEMENT [SCENE]",
/// verbs load, show (banner), hide (banner), trigger (interstitial or rewarded); "#" starts a comment.
/// The script's seconds count from the start-up's end; times in the output count from the boot.
/// </summary>
internal static class Program
{
    private const string DefaultScript = """
        0 load 27776
        0 load 27777
        0 load 27778
        0 show 27776
        60 trigger 27777
        90 trigger 27778
        """;

    private const double Frame = 0.05;

    public static int Main(string[] args)
    {
        string? dataDir = null;
        string? scriptFile = null;
        var seconds = 120.0;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--data-dir": dataDir = Value(args, ++i); break;
                    case "--script": scriptFile = Value(args, ++i); break;
                    case "--seconds": seconds = double.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }

            if (dataDir is null || !(seconds > 0))
            {
                throw new ArgumentException("--data-dir is required and --seconds must be positive");
            }

            var steps = Parse(scriptFile is null ? DefaultScript : File.ReadAllText(scriptFile));
            return Run(Path.GetFullPath(dataDir), seconds, steps);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("AdSandbox: " + e.Message);
            Console.Error.WriteLine("usage: AdSandbox --data-dir DIR [--seconds N] [--script FILE]");
            return 2;
        }
    }

    private static string Value(string[] args, int i) => i < args.Length ? args[i] : throw new ArgumentException(args[i - 1] + " needs a value");

    private static List<Step> Parse(string text)
    {
        var steps = new List<Step>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || parts[1] is not ("load" or "show" or "hide" or "trigger"))
            {
                throw new FormatException("bad script line: " + line);
            }

            steps.Add(new Step((long)(double.Parse(parts[0], CultureInfo.InvariantCulture) * 1000), parts[1], parts[2], parts.Length > 3 ? parts[3] : "sandbox"));
        }

        // A stable sort keeps same-time lines in their written order.
        return [.. steps.OrderBy(s => s.AtMs)];
    }

    private static int Run(string dataDir, double seconds, List<Step> steps)
    {
        Directory.CreateDirectory(dataDir);
        var outPath = Path.Combine(dataDir, "ad-sandbox.jsonl");
        using var output = new StreamWriter(outPath, append: true) { AutoFlush = true };
        Manifest.RegisterStartHooks([.. Manifest.KernelPackages, () => new Velkit.Analysis.AnalysisModule()]);
        var options = new HostOptions { DataPath = dataDir, Identifier = "com.tubrio.ballsort.inner", Platform = RuntimePlatform.Android };
        var h = HeadlessHost.Boot(options, host =>
        {
            DesktopSimulations.InstallAll(host);
            GamehostRuntime.Install();

            // As the app: console files are read from the first frame, when a receiver and main thread exist.
            host.Queue.Post(_ =>
            {
                if (DevConsoleInput.StartFor(host, GamehostRuntime.IsDebugPackage) is { } console)
                {
                    host.Own(console);
                }
            }, null);
        });
        try
        {
            var start = Adwyn.Core.Utils.GameTime.GetTimestamps();
            long Now() => Adwyn.Core.Utils.GameTime.GetTimestamps() - start;
            void Write(string kind, string placement, string detail, AdInfo? info = null)
            {
                using var buffer = new MemoryStream();
                using (var json = new Utf8JsonWriter(buffer))
                {
                    json.WriteStartObject();
                    json.WriteNumber("ms", Now());
                    json.WriteString("kind", kind);
                    json.WriteString("placement", placement);
                    json.WriteString("detail", detail);
                    if (info is not null)
                    {
                        json.WriteString("format", info.AdFormat.ToString());
                        json.WriteString("platform", info.Platform.ToString());
                        json.WriteString("unit", info.UnitId);
                        json.WriteNumber("value", info.AdValue.Value);
                        json.WriteString("currency", info.AdValue.CurrencyCode);
                    }

                    json.WriteEndObject();
                }

                output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
            }

            var facade = ZoratMediation.Instance;
            facade.OnAdLoadedEvent += i => Write("loaded", string.Empty, string.Empty, i);
            facade.OnWinnerAdLoadedEvent += i => Write("winner", string.Empty, string.Empty, i);
            facade.OnAdRevenuePaidEvent += i => Write("paid", string.Empty, string.Empty, i);
            facade.OnAdClickedEvent += i => Write("clicked", string.Empty, string.Empty, i);
            long? scriptStart = null;

            // Loads before the start-up ends do nothing, so the script's 0 s is the start-up's end.
            facade.InitializeAsync(() =>
            {
                scriptStart = Now();
                Write("started", string.Empty, Mediation.Instance.State.ToString());
            });

            var loaders = new Dictionary<string, object>();
            object LoaderFor(string placement) => loaders.TryGetValue(placement, out var l) ? l : loaders[placement] = placement switch
            {
                "27776" => new BannerLoader(placement, AdPosition.Bottom),
                "27778" => new RewardLoader(placement, true),
                _ => new InterstitialLoader(placement, true),
            };

            var next = 0;
            var endMs = (long)(seconds * 1000);
            while (Now() < endMs && !h.Host.HasQuit)
            {
                for (; scriptStart is { } t0 && next < steps.Count && steps[next].AtMs <= Now() - t0; next++)
                {
                    var s = steps[next];
                    Write("script", s.Placement, s.Verb + " " + s.Scene);
                    switch (LoaderFor(s.Placement), s.Verb)
                    {
                        case (BannerLoader b, "load"): b.Load(s.Scene); break;
                        case (BannerLoader b, "show"): b.ShowBanner(s.Scene); break;
                        case (BannerLoader b, "hide"): b.HideBanner(); break;
                        case (InterstitialLoader i, "load"): i.Load(s.Scene); break;
                        case (InterstitialLoader i, "trigger"): i.Trigger(s.Scene, r => Write("trigger", s.Placement, r.ToString())); break;
                        case (RewardLoader r, "load"): r.Load(s.Scene); break;
                        case (RewardLoader r, "trigger"): r.Trigger(s.Scene, t => Write("trigger", s.Placement, t.ToString())); break;
                        default: Write("refused", s.Placement, s.Verb + " is not for this placement"); break;
                    }
                }

                h.Step(Frame);
            }

            Write("end", string.Empty, seconds.ToString(CultureInfo.InvariantCulture) + " s");
            Console.WriteLine(outPath);
            return 0;
        }
        finally
        {
            Host.Reset();
        }
    }

    private sealed record Step(long AtMs, string Verb, string Placement, string Scene);
}
