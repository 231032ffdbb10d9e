using System.Text.Json;
using Adwyn.Core;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Adwyn.Mediation.Tests.Startup;

/// <summary>The ad package with the analytics package, the loopback configuration server and the consent simulation.</summary>
public abstract class MediationHostBase : AdsTestBase
{
    public const string Domain = "api.tubrio.example";
    public const string ConfigOrigin = "https://adconfig." + Domain;

    private static readonly string RepoResources = Path.Combine(FindAssets(), "resources");

    protected LoopbackBackend Loopback { get; private set; } = null!;

    protected int Completions { get; private set; }

    protected string CachePath => Path.Combine(DataPath, "_cache_m");

    protected Adwyn.Core.Mediation M => Adwyn.Core.Mediation.Instance;

    /// <summary>Boots with the analytics package, the configuration host mapped to the loopback server, and makes the orchestrator.</summary>
    protected Adwyn.Core.Mediation BootAds(Action<SimEnvironment>? configure = null, string? assetRoot = null, string identifier = DebugPackage)
    {
        SettingStore.RegisterSettings(new DaraDozurorUettings { Domain = Domain });
        if (SettingStore.GetAllSettings().OfType<AnalysisSetting>().FirstOrDefault() is null)
        {
            SettingStore.RegisterSettings(new AnalysisSetting());
        }

        Boot(identifier, configure: env =>
        {
            Loopback = LoopbackBackend.Start(env);
            Loopback.MapHost(ConfigOrigin);
            configure?.Invoke(env);
        }, packages: [.. Manifest.KernelPackages, () => new Velkit.Analysis.AnalysisModule()], assetRoot: assetRoot);
        MediationConfigManager.RequestTimeout = TimeSpan.FromSeconds(5);
        return Adwyn.Core.Mediation.Instance;
    }

    /// <summary>Ends this run as a process exit would; the next <see cref="BootAds"/> starts the next run on the same data.</summary>
    protected void EndRun()
    {
        ResetAll();
        Completions = 0;
    }

    protected void Start() => M.InitializeAsync(() => Completions++);

    /// <summary>Steps 50 ms frames until the condition holds, at most <paramref name="maxFrames"/> at full speed, then paced to real time.</summary>
    protected void StepUntil(Func<bool> condition, string what, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            H.Step(0.05);
        }

        // Pool work (files, HTTP) runs in real time: wait for it while the simulations' own delays still fall due.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(45))
        {
            H.Step(0.05);
            Thread.Sleep(2);
        }

        if (!condition())
        {
            var state = Adwyn.Core.Mediation.TryInstance is { } m ? $"state {m.State}, settings {(m.Settings is null ? "none" : "set")}" : "no instance";
            var plugin = string.Join("\n", SimLines("ads.jsonl").TakeLast(12).Select(l => l.GetRawText()));
            Assert.Fail("timed out waiting for " + what + " (" + state + ")\n" + plugin + "\n" + string.Join("\n", Messages.TakeLast(25)));
        }
    }

    /// <summary>The result of a task that has completed (stepped to its end).</summary>
    protected static T Done<T>(Task<T> task) => task.IsCompletedSuccessfully ? task.Result : throw new InvalidOperationException("the task has not completed: " + task.Status);

    protected void StepUntilComplete() => StepUntil(() => Completions > 0, "the start-up's callback");

    protected IReadOnlyList<JsonElement> Events(string name) =>
        SimLines("analytics.jsonl").Where(l => l.GetProperty("kind").GetString() == "event" && l.GetProperty("name").GetString() == name).ToList();

    protected IReadOnlyList<JsonElement> ConsentCalls() =>
        SimLines("analytics.jsonl").Where(l => l.GetProperty("kind").GetString() == "consent").ToList();

    protected static string Param(JsonElement e, string name) =>
        e.GetProperty("params").TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "<absent>";

    protected string? Extra(string key) => Adwyn.Core.Bridge.PluginManagerHelper.PluginManager.GetExtraParameter("configuration", key);

    /// <summary>A copy of the shipped resources, changed by <paramref name="edit"/> (file name without extension → text, null removes it).</summary>
    protected string AssetsWith(Dictionary<string, string?> edit)
    {
        var root = Path.Combine(DataPath, "assets-" + Guid.NewGuid().ToString("N")[..6]);
        var resources = Path.Combine(root, "resources");
        Directory.CreateDirectory(resources);
        foreach (var file in Directory.GetFiles(RepoResources, "*.json"))
        {
            File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
        }

        foreach (var (name, text) in edit)
        {
            var path = Path.Combine(resources, name + ".json");
            if (text is null)
            {
                File.Delete(path);
            }
            else
            {
                File.WriteAllText(path, text);
            }
        }

        return root;
    }

    protected static string ShippedResource(string name) => File.ReadAllText(Path.Combine(RepoResources, name + ".json"));

    protected static string ConfigDocument(string placement = "p1", string country = "DE", int doNotSell = 1, string status = "ok", string appId = "60127") =>
        "{\"status\":\"" + status + "\",\"errno\":0,\"data\":{\"app_id\":\"" + appId + "\",\"controller\":[{\"app_placement_id\":\"" + placement
        + "\",\"ad_style\":\"1\",\"concurrent\":1033,\"ad\":[{\"platform_id\":50002,\"placement_id\":\"u1\",\"extra_data\":{\"ecpm\":2}},{\"platform_id\":50002,\"placement_id\":\"u2\",\"extra_data\":{\"ecpm\":1}}]}],"
        + "\"ip_country\":\"" + country + "\",\"do_not_sell_region\":" + doNotSell + "}}";

    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "resources")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("assets/resources not found above the test folder");
    }
}
