/*
 * Answers static calls meant for a Java vibration class, so that game code can run without a
 * device. Install registers the instance under the Java class name, and CallStatic then receives
 * each call as a method name with untyped arguments. Answer picks the case, converts and checks
 * the arguments, and passes vibrations to Play, which stores them if the options give the device a
 * vibrator. CallStatic logs and journals the outcome, including Java exceptions, which it passes
 * on to the caller.
 */
using System.Globalization;

namespace Engine.Sim;

/// <summary>Options of the vibration simulation (sim.json section "vibration").</summary>
public sealed class VibrationSimOptions
{
    public bool HasVibrator { get; set; } = true;

    /// <summary>
    /// Counts only together with HasVibrator: hasAmplitudeControl answers false when there is no
    /// vibrator, whatever is set here.
    /// </summary>
    public bool HasAmplitudeControl { get; set; } = true;
}

/// <summary>One vibration the simulated device played.</summary>
public sealed record VibrationPlayed(string Method, long[] Timings, int[] Amplitudes, int Repeat, int Effect);

/// <summary>
/// The vibration plug-in's Java class on the desktop. Arguments are checked as the device checks them
/// (java.lang.IllegalArgumentException); each call is logged, and each vibration played is kept in
/// <see cref="Played"/> and sim/vibration.jsonl. Without a vibrator nothing plays and the calls answer false.
/// </summary>
public sealed class VibrateClientSim : JavaClassSim
{
    public const string JavaClass = "com.gamehost.vibration.VibrateClient";

    private readonly SimEnvironment _env;
    private readonly SimJournal _journal;
    private readonly List<VibrationPlayed> _played = new();
    private int _cancels;

    private VibrateClientSim(SimEnvironment env)
        : base(JavaClass)
    {
        _env = env;
        _journal = new SimJournal(env, JavaClass, "vibration.jsonl");
    }

    public static VibrateClientSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new VibrateClientSim(e));
        JavaSims.Register(JavaClass, sim);
        return sim;
    }

    /// <summary>The vibrations played so far, in order.</summary>
    public IReadOnlyList<VibrationPlayed> Played
    {
        get
        {
            lock (_played)
            {
                return _played.ToList();
            }
        }
    }

    public int Cancels => Volatile.Read(ref _cancels);

    /// <summary>
    /// Options are fetched per call. The result is a bool for checks and vibrations and null for
    /// Cancel.
    /// </summary>
    public override object? CallStatic(string method, object?[] args)
    {
        var o = _env.Options<VibrationSimOptions>("vibration");
        object? result;
        try
        {
            result = Answer(o, method, args);
        }
        catch (JavaException e)
        {
            EngineLog.Log($"{JavaClass}.{method}({string.Join(", ", args.Select(Show))}) threw {e.Message}");
            // The refused call is journalled with its arguments before the exception goes on, so
            // the file shows it as well. Other exception types pass through without a record.
            _journal.Note(method, new Dictionary<string, object?> { ["args"] = args.Select(Show).ToArray() }, "threw " + e.JavaClass);
            throw;
        }

        // Reached only when Answer accepted the call, so a Cancel with arguments, which throws as
        // an unknown method, isn't counted.
        if (method == "Cancel")
        {
            Interlocked.Increment(ref _cancels);
        }

        var text = result switch
        {
            bool b => SimJournal.Bool(b),
            _ => null,
        };
        EngineLog.Log($"{JavaClass}.{method}({string.Join(", ", args.Select(Show))}){(text is null ? string.Empty : " -> " + text)}");
        // Each answered call gets a line, not just vibrations that played: without a vibrator,
        // Vibrate is written with the result "false". Cancel has no result field.
        _journal.Note(method, new Dictionary<string, object?> { ["args"] = args.Select(Show).ToArray() }, text);
        return result;
    }

    /// <summary>
    /// Matches the exact name, including case, and the argument count, which is what separates the
    /// two VibratePattern forms. In the calls to Play, -1 stands for no repeat, no effect or the
    /// default amplitude. Arguments are converted before Play looks for a vibrator, so bad ones
    /// throw even on a device without one.
    /// </summary>
    private object? Answer(VibrationSimOptions o, string method, object?[] args) => (method, args.Length) switch
        {
            ("HapticFeedback", 1) => Play(o, method, [], [], -1, Int(args[0], method)),
            ("CheckVibrator", 0) => o.HasVibrator,
            ("hasAmplitudeControl", 0) => o.HasVibrator && o.HasAmplitudeControl,
            ("Vibrate", 1) => Play(o, method, [Positive(Long(args[0], method))], [-1], -1, -1),
            ("VibrateOneShot", 2) => Play(o, method, [Positive(Long(args[0], method))], [OneShotAmplitude(Int(args[1], method))], -1, -1),
            ("VibratePattern", 2) => Waveform(o, Longs(args[0], method), null, Int(args[1], method)),
            ("VibratePattern", 3) => Waveform(o, Longs(args[0], method), Ints(args[1], method), Int(args[2], method)),
            ("VibratePredefined", 1) => Play(o, method, [], [], -1, Int(args[0], method)),
            ("Cancel", 0) => null,
            _ => throw JavaException.NoSuchMethod(JavaClass, $"{method}({args.Length} arguments)", true),
        };

    /// <summary>
    /// Checks the arrays in a fixed order, and the first broken rule decides the message. Zero
    /// timings and zero amplitudes are allowed here, unlike in the one-shot calls.
    /// </summary>
    private object Waveform(VibrationSimOptions o, long[] timings, int[]? amplitudes, int repeat)
    {
        if (timings.Length == 0)
        {
            throw JavaException.IllegalArgument("timing array must not be empty");
        }

        if (timings.Any(t => t < 0))
        {
            throw JavaException.IllegalArgument("timings must all be >= 0");
        }

        if (amplitudes is not null)
        {
            if (amplitudes.Length != timings.Length)
            {
                throw JavaException.IllegalArgument("timing and amplitude arrays must be of equal length");
            }

            if (amplitudes.Any(a => a is < -1 or > 255))
            {
                throw JavaException.IllegalArgument("amplitudes must all be DEFAULT_AMPLITUDE or between 0 and 255");
            }
        }

        // The repeat value is an index into the timings, or -1 for none: with 3 timings, -1 to 2
        // are accepted and 3 throws.
        if (repeat < -1 || repeat >= timings.Length)
        {
            throw JavaException.IllegalArgument($"repeat index {repeat} is out of range for {timings.Length} timings");
        }

        // The stored method name tells the two forms apart, though both were called as
        // VibratePattern. Without amplitudes each timing gets -1, so the stored arrays have equal
        // length: timings 0, 100, 50 give -1, -1, -1.
        return Play(o, amplitudes is null ? "VibratePattern" : "VibratePatternAmplitudes", timings, amplitudes ?? timings.Select(_ => -1).ToArray(), repeat, -1);
    }

    /// <summary>
    /// Returns whether the vibration played, which becomes the answer to the caller. Without a
    /// vibrator nothing is stored.
    /// </summary>
    private bool Play(VibrationSimOptions o, string method, long[] timings, int[] amplitudes, int repeat, int effect)
    {
        if (!o.HasVibrator)
        {
            return false;
        }

        lock (_played)
        {
            _played.Add(new VibrationPlayed(method, timings, amplitudes, repeat, effect));
        }

        return true;
    }

    private static long Positive(long ms) => ms > 0 ? ms : throw JavaException.IllegalArgument($"timing must be positive, not {ms}");

    /// <summary>
    /// Zero is refused here: -1 and 1 to 255 pass, 0 and 256 throw.
    /// </summary>
    private static int OneShotAmplitude(int amplitude) => amplitude == -1 || amplitude is >= 1 and <= 255
        ? amplitude
        : throw JavaException.IllegalArgument($"amplitude must either be DEFAULT_AMPLITUDE, or between 1 and 255 inclusive (amplitude={amplitude})");

    /// <summary>
    /// Narrower integers are widened, as an untyped argument may arrive boxed as int or short.
    /// </summary>
    private static long Long(object? value, string method) => value switch
    {
        long l => l,
        int i => i,
        short s => s,
        _ => throw JavaException.IllegalArgument($"{JavaClass}.{method}: expected a long, got {value?.GetType().Name ?? "null"}"),
    };

    /// <summary>
    /// A long is refused rather than narrowed, even when its value would fit.
    /// </summary>
    private static int Int(object? value, string method) => value switch
    {
        int i => i,
        short s => s,
        _ => throw JavaException.IllegalArgument($"{JavaClass}.{method}: expected an int, got {value?.GetType().Name ?? "null"}"),
    };

    /// <summary>
    /// A long[] is passed on as the caller's own array and ends up in Played as that instance; an
    /// int[] is copied into a new one.
    /// </summary>
    private static long[] Longs(object? value, string method) => value switch
    {
        long[] l => l,
        int[] i => i.Select(x => (long)x).ToArray(),
        _ => throw JavaException.IllegalArgument($"{JavaClass}.{method}: expected a long[], got {value?.GetType().Name ?? "null"}"),
    };

    private static int[] Ints(object? value, string method) => value switch
    {
        int[] i => i,
        _ => throw JavaException.IllegalArgument($"{JavaClass}.{method}: expected an int[], got {value?.GetType().Name ?? "null"}"),
    };

    /// <summary>
    /// Arrays are matched first because their ToString would give only the type name. The timings 0
    /// and 100 show as [0,100], and numbers are formatted the same in every culture.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        long[] l => "[" + string.Join(",", l.Select(x => x.ToString(CultureInfo.InvariantCulture))) + "]",
        int[] i => "[" + string.Join(",", i.Select(x => x.ToString(CultureInfo.InvariantCulture))) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
