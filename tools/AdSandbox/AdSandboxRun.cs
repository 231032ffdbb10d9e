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
/// Runs the ad package headless on the fake clock against the simulated plug-in and records what the game would
/// see: each facade event and trigger result, with the fake time in ms since the boot, as a line of
/// "&lt;data&gt;/ad-sandbox.jsonl". The process-wide state is reset when the run ends.
/// </summary>
public static class AdSandboxRun
{
    public const string OutputFileName = "ad-sandbox.jsonl";

    /// <summary>
    /// Nobody taps a headless ad's close button: a full-screen ad whose script sets no auto-close closes by itself
    /// after this long, past the reward (5 s), as a player waiting for it would.
    /// </summary>
    public const double DefaultAutoCloseSeconds = 6;

    private const double Frame = 0.05;

    // The fill database gets this long per frame to finish the statements issued in it.
    private static readonly TimeSpan PoolWait = TimeSpan.FromSeconds(10);

    private static readonly int[] Platforms = [50001, 50002, 50025, 50027, 50030];

    /// <summary>Runs <paramref name="seconds"/> of fake time and returns the output file's path.</summary>
    public static string Run(string dataDir, double seconds, IReadOnlyList<SandboxStep> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!(seconds > 0) || !double.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "the run needs a positive number of seconds");
        }

        dataDir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dataDir);
        var outPath = Path.Combine(dataDir, OutputFileName);
        using var output = new StreamWriter(outPath, append: true) { AutoFlush = true };
        Manifest.RegisterStartHooks([.. Manifest.KernelPackages, () => new Velkit.Analysis.AnalysisModule()]);
        var options = new HostOptions { DataPath = dataDir, Identifier = "com.tubrio.ballsort.inner", Platform = RuntimePlatform.Android };
        try
        {
            var h = HeadlessHost.Boot(options, host =>
            {
                var env = DesktopSimulations.InstallAll(host);
                CloseShownAdsByDefault(env);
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
            new Session(h, new EventWriter(output)).Run((long)(seconds * 1000), steps);
            return outPath;
        }
        finally
        {
            Host.Reset();
            KernelState.Reset();
            AdsState.Reset();
            StartHooks.Reset();
        }
    }

    // Per platform, unless sim.json says otherwise for the platform or a unit (0 there: only a "close" line closes it).
    private static void CloseShownAdsByDefault(SimEnvironment env)
    {
        var ads = env.Options<AdsSimOptions>("ads");
        foreach (var id in Platforms)
        {
            var key = id.ToString(CultureInfo.InvariantCulture);
            if (!ads.Platforms.TryGetValue(key, out var script))
            {
                ads.Platforms[key] = script = new AdNetworkScript();
            }

            script.AutoCloseSeconds ??= DefaultAutoCloseSeconds;
        }

        env.Override("ads", ads);
    }

    private sealed class Session(HeadlessHost h, EventWriter write)
    {
        private readonly Dictionary<string, AbsAdLoader> _loaders = new(StringComparer.Ordinal);
        private readonly long _start = Adwyn.Core.Utils.GameTime.GetTimestamps();
        private long? _scriptStart;

        private long Now => Adwyn.Core.Utils.GameTime.GetTimestamps() - _start;

        public void Run(long endMs, IReadOnlyList<SandboxStep> steps)
        {
            var facade = ZoratMediation.Instance;
            facade.OnAdLoadedEvent += i => write.Line(Now, "loaded", string.Empty, string.Empty, i);
            facade.OnWinnerAdLoadedEvent += i => write.Line(Now, "winner", string.Empty, string.Empty, i);
            facade.OnAdRevenuePaidEvent += i => write.Line(Now, "paid", string.Empty, string.Empty, i);
            facade.OnAdClickedEvent += i => write.Line(Now, "clicked", string.Empty, string.Empty, i);

            // Loads before the start-up ends do nothing, so the script's 0 s is the start-up's end.
            facade.InitializeAsync(() =>
            {
                _scriptStart = Now;
                write.Line(Now, "started", string.Empty, Mediation.Instance.State.ToString());
            });

            var next = 0;
            while (Now < endMs && !h.Host.HasQuit)
            {
                for (; _scriptStart is { } t0 && next < steps.Count && steps[next].AtMs <= Now - t0; next++)
                {
                    Do(steps[next]);
                }

                h.Step(Frame);
                WaitForDatabase();
            }

            WaitForDatabase();
            write.Line(Now, "end", string.Empty, (endMs / 1000.0).ToString(CultureInfo.InvariantCulture) + " s");
        }

        // Statements issued in a frame finish before the next, so fills and floor prices do not race the fake clock.
        private static void WaitForDatabase()
        {
            if (Mediation.TryInstance is null)
            {
                return;
            }

            if (!DataLayer.GetInstance().Database.WhenIdle().Wait(PoolWait))
            {
                throw new TimeoutException("the fill database did not finish its statements");
            }
        }

        private void Do(SandboxStep s)
        {
            write.Line(Now, "script", s.Placement, (s.Verb + " " + s.Scene).Trim());
            if (s.Verb == "close")
            {
                var closed = AdPluginSim.Install(SimEnvironment.Current).CloseFullScreen();
                write.Line(Now, "closed", string.Empty, closed ? "closed" : "no full-screen ad on screen");
                return;
            }

            switch (LoaderFor(s.Placement), s.Verb)
            {
                case (BannerLoader b, "load"): b.Load(s.Scene); break;
                case (BannerLoader b, "show"): b.ShowBanner(s.Scene); break;
                case (BannerLoader b, "hide"): b.HideBanner(); break;
                case (InterstitialLoader i, "load"): i.Load(s.Scene); break;
                case (InterstitialLoader i, "trigger"): i.Trigger(s.Scene, r => write.Line(Now, "trigger", s.Placement, r.ToString())); break;
                case (RewardLoader r, "load"): r.Load(s.Scene); break;
                case (RewardLoader r, "trigger"): r.Trigger(s.Scene, t => write.Line(Now, "trigger", s.Placement, t.ToString())); break;
                default: write.Line(Now, "refused", s.Placement, s.Verb + " is not for this placement"); break;
            }
        }

        // The game's three placements; any other is taken for an interstitial.
        private AbsAdLoader LoaderFor(string placement)
        {
            if (!_loaders.TryGetValue(placement, out var loader))
            {
                loader = placement switch
                {
                    "27776" => new BannerLoader(placement, AdPosition.Bottom),
                    "27778" => new RewardLoader(placement, true),
                    _ => new InterstitialLoader(placement, true),
                };
                _loaders[placement] = loader;
            }

            return loader;
        }
    }

    private sealed class EventWriter(StreamWriter output)
    {
        public void Line(long ms, string kind, string placement, string detail, AdInfo? info = null)
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteNumber("ms", ms);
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
    }
}
