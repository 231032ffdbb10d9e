/*
 * Answers on the desktop the static Java calls that the install-referrer plug-in makes. Install
 * registers one simulation per Java class name, and all four share a single journal. Each
 * CallStatic matches the method name and argument count, and hands anything else to the base
 * class. Campaign, path and user agent are returned directly, whereas the referrer arrives later
 * through a callback run by the scheduler. Settings are requested from the environment on each
 * call rather than stored in the simulations.
 */
using System.Globalization;

namespace Engine.Sim;

/// <summary>Options of the install-referrer simulations (sim.json section "referrer").</summary>
public sealed class ReferrerSimOptions
{
    /// <summary>How the referrer request goes: "ok" (onSuccess), "fail" (onError) or "never".</summary>
    public string Mode { get; set; } = "ok";

    /// <summary>The install referrer reported; "gclid=…" makes an ad-click install.</summary>
    public string Referrer { get; set; } = string.Empty;

    /// <summary>
    /// Passed to onError, and so used only when the mode is "fail".
    /// </summary>
    public string Error { get; set; } = "SERVICE_UNAVAILABLE";

    /// <summary>
    /// Applies to both onSuccess and onError; a negative value counts as zero.
    /// </summary>
    public int DelayMs { get; set; } = 200;

    /// <summary>The deep-link campaign; null when the app was not opened through one.</summary>
    public string? Campaign { get; set; }

    /// <summary>The conversion lookup's path and query; null: one made from the app's facts.</summary>
    public string? Path { get; set; }

    /// <summary>
    /// When null, the helper builds a Dalvik-style string around the device model.
    /// </summary>
    public string? UserAgent { get; set; }
}

/// <summary>
/// The install-referrer plug-in's Java classes on the desktop: the referrer manager (its callback on a thread of
/// its own after the configured delay), the deep-link campaign, the conversion-lookup path and user agent, and the
/// social install referrer (logged only). Calls go to the call log and sim/referrer.jsonl.
/// </summary>
public static class InstallReferrerSims
{
    /// <summary>
    /// The names below are built from this prefix and act as registration keys, so they must equal
    /// the names the calling code asks for. They have to stay constants because CallbackInterface
    /// is used in a pattern.
    /// </summary>
    public const string Package = "com.game.util.firebase.referrer";
    public const string ManagerClass = Package + ".Manager";
    public const string CallbackInterface = Package + ".CallBack";
    public const string CampaignClientClass = Package + ".CampaignClient";
    public const string ConversionHelperClass = Package + ".ConversionTrackingAndRemarketingHelper";
    public const string MetaReferrerClass = Package + ".MetaInstallReferrer";

    /// <summary>Registers the four classes with the Java facade.</summary>
    public static void Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        // The wrapper record gives this journal a service type of its own, distinct from the plain
        // SimJournal.
        var journal = env.Service(e => new ReferrerJournal(new SimJournal(e, "InstallReferrer", "referrer.jsonl")));
        JavaSims.Register(ManagerClass, new ManagerSim(env, journal.Journal));
        JavaSims.Register(CampaignClientClass, new CampaignClientSim(env, journal.Journal));
        JavaSims.Register(ConversionHelperClass, new ConversionHelperSim(env, journal.Journal));
        JavaSims.Register(MetaReferrerClass, new MetaReferrerSim(journal.Journal));
    }

    internal static ReferrerSimOptions Options(SimEnvironment env) => env.Options<ReferrerSimOptions>("referrer");

    /// <summary>
    /// Converts each argument to text and leaves null as null, so Args("a", 5) yields one entry,
    /// "args", holding "a" and "5".
    /// </summary>
    internal static Dictionary<string, object?> Args(params object?[] args) => new() { ["args"] = args.Select(a => a?.ToString()).ToArray() };

    /// <summary>The path the plug-in builds when none is configured; every value is escaped for the query.</summary>
    internal static string DefaultPath(Host host) =>
        "?rdid=00000000-0000-0000-0000-000000000000&id_type=advertisingid&lat=1"
        + "&app_version=" + Uri.EscapeDataString(host.AppInfo.Version)
        + "&os_version=" + SimArguments.AndroidApiLevel(host).ToString(CultureInfo.InvariantCulture)
        + "&sdk_version=sim-1";

    internal sealed record ReferrerJournal(SimJournal Journal);

    private sealed class ManagerSim(SimEnvironment env, SimJournal journal) : JavaClassSim(ManagerClass)
    {
        public override JavaInstanceSim New(object?[] args)
        {
            // Only the constructor without arguments exists; any other count fails as a missing
            // Java method would.
            if (args.Length != 0)
            {
                throw JavaException.NoSuchMethod(ManagerClass, $"<init>({args.Length} arguments)", false);
            }

            journal.Note("Manager.<init>");
            // The instance carries no state of its own, since getReferrer is answered statically
            // by the class simulation.
            return new ManagerInstance();
        }

        public override object? CallStatic(string method, object?[] args)
        {
            if (method != "getReferrer" || args.Length != 1)
            {
                return base.CallStatic(method, args);
            }

            // Checks both that the argument is a proxy and that it implements the expected
            // interface. A wrong callback, null included, therefore fails here in the caller
            // instead of later on the worker thread.
            if (args[0] is not JavaProxy { JavaInterface: CallbackInterface } callback)
            {
                throw JavaException.IllegalArgument($"{ManagerClass}.getReferrer needs a {CallbackInterface}");
            }

            // Read once per request: the scheduled lambdas capture this object, so mode, delay and
            // reply come from the same options.
            var o = Options(env);
            journal.Note("getReferrer", null, o.Mode);
            // Clamped because a delay cannot be negative: 200 gives 200 ms, -50 gives none.
            var delay = TimeSpan.FromMilliseconds(Math.Max(0, o.DelayMs));
            switch (env.Choice("referrer.Mode", o.Mode, "ok", "ok", "fail", "never"))
            {
                case "ok":
                    env.Scheduler.Schedule(delay, SimThread.Worker, () =>
                    {
                        // Noted before the callback runs, so the journal has the entry even if the
                        // callback throws.
                        journal.Note("onSuccess", Args(o.Referrer));
                        callback.Invoke("onSuccess", o.Referrer);
                    }, "install referrer");
                    break;
                case "fail":
                    env.Scheduler.Schedule(delay, SimThread.Worker, () =>
                    {
                        journal.Note("onError", Args(o.Error));
                        callback.Invoke("onError", o.Error);
                    }, "install referrer error");
                    break;
                // With "never" nothing is scheduled, so the caller hears nothing back and has to
                // cope with the silence itself.
                default:
                    break;
            }

            // The Java method has no result of its own; the outcome travels only through the
            // callback.
            return null;
        }
    }

    private sealed class ManagerInstance() : JavaInstanceSim(ManagerClass);

    private sealed class CampaignClientSim(SimEnvironment env, SimJournal journal) : JavaClassSim(CampaignClientClass)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            if (method != "getCampaign" || args.Length != 0)
            {
                return base.CallStatic(method, args);
            }

            var campaign = Options(env).Campaign;
            // Null is a valid answer meaning no campaign. The journal gets the text "null", while
            // the caller gets a real null.
            journal.Note("getCampaign", null, campaign ?? "null");
            return campaign;
        }
    }

    private sealed class ConversionHelperSim(SimEnvironment env, SimJournal journal) : JavaClassSim(ConversionHelperClass)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            var o = Options(env);
            // Null here means the call was not recognised. Both known arms fall back to a built
            // string and so cannot yield null; getPath with one argument matches neither arm and
            // ends up in the base class.
            string? answer = (method, args.Length) switch
            {
                ("getPath", 0) => o.Path ?? DefaultPath(Host.Current),
                ("getUserAgent", 0) => o.UserAgent ?? $"Dalvik/2.1.0 (Linux; U; Android; {DeviceInfo.DeviceModel} Build/SIM)",
                _ => null,
            };
            if (answer is null)
            {
                return base.CallStatic(method, args);
            }

            journal.Note(method, null, answer);
            return answer;
        }
    }

    private sealed class MetaReferrerSim(SimJournal journal) : JavaClassSim(MetaReferrerClass)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            if (method != "getInstallReferrer" || args.Length != 1)
            {
                return base.CallStatic(method, args);
            }

            // The type test also rejects null, so the id is a real string from here on.
            if (args[0] is not string appId)
            {
                throw JavaException.IllegalArgument($"{MetaReferrerClass}.getInstallReferrer needs the app id as a String");
            }

            journal.Note("getInstallReferrer", Args(appId));
            // The call has no effect beyond the journal and the log, and it returns null whatever
            // id is given.
            EngineLog.Log($"{MetaReferrerClass}.getInstallReferrer({appId})");
            return null;
        }
    }
}
