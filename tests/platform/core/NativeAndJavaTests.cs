/*
 * Exercises the simulated Java bridge, the console router and the log writer without a device.
 * Java.CallStatic and Java.New find a simulation by its registered class name: VibrateSim answers
 * static calls and makes Panel instances. Callback covers the opposite direction, in which a C#
 * object is invoked by method name. Much of this is reached through static classes, so Host.Reset
 * runs before and after each test to keep state from leaking between them.
 */
using Engine;
using Engine.Headless;

namespace Platform.Core.Tests;

[Collection(HostCollection.Name)]
public sealed class NativeAndJavaTests : IDisposable
{
    private sealed class VibrateSim() : JavaClassSim("com.gamehost.vibration.VibrateClient")
    {
        /// <summary>
        /// Vibrate matches just a single boxed long, so an int argument would fall through to the
        /// base class, as unknown names do; the base answers those with NoSuchMethodError. Level
        /// returns a long on purpose, to exercise conversion in the caller.
        /// </summary>
        public override object? CallStatic(string method, object?[] args) => method switch
        {
            "CheckVibrator" => true,
            "Vibrate" when args is [long ms] => ms > 0 ? true : throw JavaException.IllegalArgument("ms must be positive"),
            "Level" => 3L,
            _ => base.CallStatic(method, args),
        };

        /// <summary>
        /// The Panel carries its own class name, so this one registration serves both static calls
        /// and instance creation.
        /// </summary>
        public override JavaInstanceSim New(object?[] args) => new Panel();
    }

    private sealed class Panel() : JavaInstanceSim("com.web.WebPanel")
    {
        /// <summary>
        /// Static because the test holds the wrapper from Java.New and not the Panel. It outlives a
        /// test, so it is set to zero before use.
        /// </summary>
        public static int ReleaseCount { get; set; }

        public override object? Call(string method, object?[] args) => method == "LoadURL" ? null : base.Call(method, args);

        public override void Released() => ReleaseCount++;
    }

    private sealed class Callback() : JavaProxy("com.web.IWebCallback")
    {
        public List<string> Seen { get; } = new();

        public void OnWebClose() => Seen.Add("close");

        /// <summary>
        /// The parameter types differ from what the test passes, so the call works only if the
        /// proxy converts the arguments.
        /// </summary>
        public void OnPattern(long[] pattern, int repeat, bool flag) => Seen.Add($"{string.Join(",", pattern)}/{repeat}/{flag}");
    }

    private readonly List<(LogType, string)> _lines = new();

    public NativeAndJavaTests()
    {
        Host.Reset();
        EngineLog.SetConsole(TextWriter.Null);
        EngineLog.MessageReceivedThreaded += (m, _, t) =>
        {
            // Keeps the list whole if messages arrive from several threads at once.
            lock (_lines)
            {
                _lines.Add((t, m));
            }
        };
    }

    public void Dispose() => Host.Reset();

    [Fact]
    public void Java_calls_reach_the_registered_simulation_with_conversions_and_Java_errors()
    {
        using var h = HeadlessHost.Boot();
        JavaSims.Register("com.gamehost.vibration.VibrateClient", new VibrateSim());

        Assert.True(Java.CallStatic<bool>("com.gamehost.vibration.VibrateClient", "CheckVibrator"));
        // The simulation returns the long 3 and the bridge narrows it to the requested int; asking
        // for string[] below gives a ClassCastException instead.
        Assert.Equal(3, Java.CallStatic<int>("com.gamehost.vibration.VibrateClient", "Level"));
        Assert.Equal(
            "java.lang.ClassNotFoundException: com.missing.Thing",
            Assert.Throws<JavaException>(() => Java.CallStatic("com.missing.Thing", "x")).Message);
        Assert.Equal(
            "java.lang.NoSuchMethodError",
            Assert.Throws<JavaException>(() => Java.CallStatic("com.gamehost.vibration.VibrateClient", "Nope")).JavaClass);
        Assert.Equal(
            "java.lang.IllegalArgumentException: ms must be positive",
            Assert.Throws<JavaException>(() => Java.CallStatic<bool>("com.gamehost.vibration.VibrateClient", "Vibrate", 0L)).Message);
        Assert.Equal(
            "java.lang.ClassCastException",
            Assert.Throws<JavaException>(() => Java.CallStatic<string[]>("com.gamehost.vibration.VibrateClient", "Level")).JavaClass);

        Panel.ReleaseCount = 0;
        var panel = Java.New("com.gamehost.vibration.VibrateClient");
        panel.Call("LoadURL", "https://example.org");
        // Dispose may be called twice but releases the Java side once; a call after it throws.
        panel.Dispose();
        panel.Dispose();
        Assert.Throws<ObjectDisposedException>(() => panel.Call("LoadURL", "x"));
        Assert.Equal(1, Panel.ReleaseCount);
    }

    [Fact]
    public void Java_is_refused_off_Android()
    {
        // The simulation is registered as in the test above, so the platform option alone accounts
        // for the refusal.
        using var h = HeadlessHost.Boot(new HostOptions { Platform = RuntimePlatform.Desktop });
        JavaSims.Register("com.gamehost.vibration.VibrateClient", new VibrateSim());

        Assert.Throws<PlatformNotSupportedException>(() => Java.CallStatic<bool>("com.gamehost.vibration.VibrateClient", "CheckVibrator"));
    }

    [Fact]
    public void A_proxy_is_called_by_name_with_converted_arguments_and_a_missing_method_gets_the_default()
    {
        var proxy = new Callback();

        proxy.Invoke("OnWebClose");
        // The List<int> becomes long[] and 3L becomes the int 3, which gives the text
        // "1,2/3/True".
        proxy.Invoke("OnPattern", new List<int> { 1, 2 }, 3L, true);
        // A method that Callback lacks yields null and a warning, whereas a known method with
        // arguments that cannot be converted throws.
        var missing = proxy.Invoke("OnPerformActionAgree");

        Assert.Equal(["close", "1,2/3/True"], proxy.Seen);
        Assert.Null(missing);
        Assert.Contains(_lines, l => l.Item1 == LogType.Warning && l.Item2.StartsWith("com.web.IWebCallback.OnPerformActionAgree(0)", StringComparison.Ordinal));
        Assert.Throws<JavaException>(() => proxy.Invoke("OnPattern", "x", "y", "z"));
    }

    [Fact]
    public void The_console_routes_by_prefix_and_refuses_malformed_lines()
    {
        var routed = new List<string>();
        // A line with this prefix goes to the route with the prefix kept; other lines go to the
        // handler set below.
        NativeLibs.Console.AddRoute("sim ", line => { routed.Add(line); return true; });
        NativeLibs.SetHandles(line => { routed.Add("runtime:" + line); return line == "-mode s"; });

        Assert.True(NativeLibs.Console.Deliver("sim net 0"));
        // Surrounding spaces are trimmed before the handler compares the line.
        Assert.True(NativeLibs.Console.Deliver("  -mode s  "));
        // A line with a NUL character, and one a single character over the limit, are refused
        // before any handler sees them, so routed holds two entries.
        Assert.False(NativeLibs.Console.Deliver("rm -rf /\0"));
        Assert.False(NativeLibs.Console.Deliver(new string('a', DevConsole.MaxLineLength + 1)));

        Assert.Equal(["sim net 0", "runtime:-mode s"], routed);
    }

    [Fact]
    public void The_log_writer_appends_logcat_lines_to_the_data_folder()
    {
        using var h = HeadlessHost.Boot();

        NativeLibs.AndroidPrintln(5, "Tubrio-Lib", "hello");
        // An unknown priority with a null tag and message still writes a line, with "?" as its
        // level; priority 5 above gives W.
        NativeLibs.AndroidPrintln(9, null, null);
        NativeLibs.Reset();

        var lines = File.ReadAllLines(Path.Combine(App.PersistentDataPath, "logcat.txt"));
        // The exact time can be asserted because it does not come from the machine's clock; the
        // two numbers after it vary, so any digits are accepted.
        Assert.Matches(@"^06-01 09:00:00\.000 +\d+ +\d+ W Tubrio-Lib: hello$", lines[0]);
        Assert.Contains(" ? : ", lines[1], StringComparison.Ordinal);
    }
}
