/*
 * Checks that custom crash keys set through the Crashlytics facade reach the sim's key map and
 * files only after time has passed, and that input over the limits or sent while unavailable is
 * not stored.
 */
using System.Text.Json;
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests.Sdk;

[Collection("Host")]
public sealed class CrashReporterSimTests : SdkSimTest
{
    [Fact]
    public void A_key_is_stored_by_the_sdk_worker_after_the_scripted_delay()
    {
        Sim.Override("crash", new CrashSimOptions { WriteDelayMs = 500 });
        var sim = CrashReporterSim.Install(Sim);

        // Both writes are logged as lines in crash_keys.jsonl, but the key map and the keys file
        // hold only the last value, 13.
        Crashlytics.SetCustomKey("level", "12");
        Crashlytics.SetCustomKey("level", "13");
        Headless.StepFrames(10);
        Assert.Empty(sim.Keys);
        Headless.AdvanceTime(500);

        Assert.Equal("13", sim.Keys["level"]);
        var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(sim.KeysFile))!;
        Assert.Equal("13", stored["level"]);
        Assert.Equal(2, File.ReadAllLines(Path.Combine(Sim.Folder, "crash_keys.jsonl")).Length);
    }

    [Fact]
    public void Limits_and_unavailability()
    {
        var sim = CrashReporterSim.Install(Sim);
        // One key more than the limit is set, k0 up to k followed by MaxKeys. The last one and the
        // empty name below are dropped, and each 2000-character value is cut to MaxLength.
        for (var i = 0; i < CrashReporterSim.MaxKeys + 1; i++)
        {
            Crashlytics.SetCustomKey($"k{i}", new string('v', 2000));
        }

        Crashlytics.SetCustomKey("", "empty");
        Headless.StepFrames(2);

        Assert.Equal(CrashReporterSim.MaxKeys, sim.Keys.Count);
        Assert.False(sim.Keys.ContainsKey($"k{CrashReporterSim.MaxKeys}"));
        Assert.Equal(CrashReporterSim.MaxLength, sim.Keys["k0"].Length);

        Sim.Override("crash", new CrashSimOptions { Available = false });
        // k0 already exists, so the key limit plays no part and only the unavailability can stop
        // this write.
        Crashlytics.SetCustomKey("k0", "x");
        Headless.StepFrames(2);
        Assert.NotEqual("x", sim.Keys["k0"]);
        Assert.Equal("dropped: unavailable", Sim.Calls.For("Crashlytics").Last().Result);
    }
}
