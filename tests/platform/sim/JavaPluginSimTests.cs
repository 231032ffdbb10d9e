/*
 * Calls simulated Java classes through the Java bridge, as game code would, and checks return
 * values, exceptions and what was recorded. Installing a simulation after Boot makes its class
 * names answer; options overridden during Boot decide how. Vibration calls answer at once, while
 * the install referrer reports later, from a worker thread, to a proxy object. Calls are also
 * recorded in Env.Calls, including those that throw.
 */
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests;

public sealed class JavaPluginSimTests : SimTest
{
    private const string Vibrate = VibrateClientSim.JavaClass;

    [Fact]
    public void The_shipped_one_shot_plays_and_is_recorded()
    {
        Boot();
        var sim = VibrateClientSim.Install(Env);

        Assert.True(Java.CallStatic<bool>(Vibrate, "CheckVibrator"));
        Assert.True(Java.CallStatic<bool>(Vibrate, "VibrateOneShot", 50L, 130));
        // Same Java method name as the overload without amplitudes, but recorded as
        // VibratePatternAmplitudes, so the record tells which overload was chosen. The last
        // argument, -1, means no repeat.
        Assert.True(Java.CallStatic<bool>(Vibrate, "VibratePattern", new long[] { 0, 30, 20 }, new[] { 0, 200, 80 }, -1));
        Java.CallStatic(Vibrate, "Cancel");

        Assert.Equal(
            [("VibrateOneShot", "50", "130"), ("VibratePatternAmplitudes", "0,30,20", "0,200,80")],
            sim.Played.Select(p => (p.Method, string.Join(",", p.Timings), string.Join(",", p.Amplitudes))));
        // Cancel is counted apart and adds nothing to Played.
        Assert.Equal(1, sim.Cancels);
        Assert.Contains(Logged(LogType.Log), m => m == $"{Vibrate}.VibrateOneShot(50, 130) -> true");
    }

    /// <summary>
    /// Amplitudes 0 and 256 lie just outside 1 to 255, and a duration of 0 is refused. For
    /// patterns, repeat index 2 is one past the end of two timings, one amplitude does not match
    /// two timings, and negative or empty timings are refused.
    /// </summary>
    public static TheoryData<string, object[]> BadArguments => new()
    {
        { "VibrateOneShot", [50L, 0] },
        { "VibrateOneShot", [50L, 256] },
        { "VibrateOneShot", [0L, 100] },
        { "VibratePattern", [new long[] { 10, 20 }, 2] },
        { "VibratePattern", [new long[] { 10, 20 }, new[] { 100 }, -1] },
        { "VibratePattern", [new long[] { 10, -1 }, -1] },
        { "VibratePattern", [Array.Empty<long>(), -1] },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Arguments_a_device_refuses_throw_its_illegal_argument_error(string method, object[] args)
    {
        Boot();
        var sim = VibrateClientSim.Install(Env);

        var e = Assert.Throws<JavaException>(() => Java.CallStatic<bool>(Vibrate, method, args));

        Assert.Equal("java.lang.IllegalArgumentException", e.JavaClass);
        // Validation comes before playing, so a refused call leaves no trace in Played but does
        // appear in the call record with its exception.
        Assert.Empty(sim.Played);
        Assert.StartsWith("threw", Env.Calls.For(Vibrate, method).Single().Result);
    }

    [Fact]
    public void Without_a_vibrator_nothing_plays()
    {
        Boot(configure: e => e.Override("vibration", new VibrationSimOptions { HasVibrator = false }));
        var sim = VibrateClientSim.Install(Env);

        // Without a vibrator the call returns false and does not throw, unlike the bad arguments
        // above.
        Assert.False(Java.CallStatic<bool>(Vibrate, "Vibrate", 25L));
        Assert.False(Java.CallStatic<bool>(Vibrate, "hasAmplitudeControl"));
        Assert.Empty(sim.Played);
    }

    /// <summary>
    /// Receives the referrer result in place of a Java callback object. The thread name is read
    /// inside each method, because only there is the calling thread known.
    /// </summary>
    private sealed class ReferrerCallback() : JavaProxy(InstallReferrerSims.CallbackInterface)
    {
        public List<(string Kind, string Text, string? Thread)> Calls { get; } = new();

        public void onSuccess(string referrer) => Calls.Add(("success", referrer, Thread.CurrentThread.Name));

        public void onError(string error) => Calls.Add(("error", error, Thread.CurrentThread.Name));
    }

    [Theory]
    [InlineData("ok", "success", "gclid=abc&x=1")]
    [InlineData("fail", "error", "SERVICE_UNAVAILABLE")]
    public void The_referrer_comes_to_the_callback_on_its_own_thread_after_the_delay(string mode, string kind, string text)
    {
        Boot(configure: e => e.Override("referrer", new ReferrerSimOptions { Mode = mode, Referrer = "gclid=abc&x=1" }));
        InstallReferrerSims.Install(Env);
        var callback = new ReferrerCallback();

        // The manager object is disposed before the delay has run out, and the callback must still
        // arrive.
        using (Java.New(InstallReferrerSims.ManagerClass))
        {
            Java.CallStatic(InstallReferrerSims.ManagerClass, "getReferrer", callback);
        }

        // Nothing may come by 150 ms; the next step brings the total to 250 ms, by which time the
        // single call is due. It is expected on "sim-worker", so real callbacks must not assume
        // the main thread.
        Headless.AdvanceTime(150);
        Assert.Empty(callback.Calls);
        Headless.AdvanceTime(100);
        Assert.Equal([(kind, text, "sim-worker")], callback.Calls);
    }

    [Fact]
    public void The_other_referrer_classes_answer_from_the_options_and_refuse_bad_arguments()
    {
        Boot(configure: e => e.Override("referrer", new ReferrerSimOptions { Campaign = "spring" }));
        InstallReferrerSims.Install(Env);

        Assert.Equal("spring", Java.CallStatic<string>(InstallReferrerSims.CampaignClientClass, "getCampaign"));
        var path = Java.CallStatic<string>(InstallReferrerSims.ConversionHelperClass, "getPath");
        Assert.StartsWith("?", path);
        Assert.Contains("app_version=1.0.0", path);
        Assert.StartsWith("Dalvik/", Java.CallStatic<string>(InstallReferrerSims.ConversionHelperClass, "getUserAgent"));
        Java.CallStatic(InstallReferrerSims.MetaReferrerClass, "getInstallReferrer", "1234");
        // This call is recorded under the short name "InstallReferrer", not under the class
        // constant used to make it.
        Assert.Single(Env.Calls.For("InstallReferrer", "getInstallReferrer"));

        Assert.Equal("java.lang.IllegalArgumentException",
            Assert.Throws<JavaException>(() => Java.CallStatic(InstallReferrerSims.ManagerClass, "getReferrer", "not a proxy")).JavaClass);
        // getPath exists on the conversion helper but not on this class, so methods are looked up
        // per class.
        Assert.Equal("java.lang.NoSuchMethodError",
            Assert.Throws<JavaException>(() => Java.CallStatic(InstallReferrerSims.CampaignClientClass, "getPath")).JavaClass);
    }
}
