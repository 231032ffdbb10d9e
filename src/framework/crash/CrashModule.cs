/*
 * Passes custom key/value pairs from an in-process event on to Crashlytics. CrashModule owns the
 * event and, in Init, creates the service that listens to it. FirebaseCrashService subscribes its
 * handler in OnInitializing, and each raised key then waits there for Firebase before it is
 * written and logged. Nothing queues keys, so one raised before the subscription reaches no
 * handler.
 */
using System.Globalization;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Velkit.Core;

namespace Velkit.Analysis;

/// <summary>One custom key of later crash reports.</summary>
public class CrashKey : EventArgs
{
    public CrashKey(string key, string value)
    {
        Key = key;
        Value = value;
    }

    public string Key { get; }

    public string Value { get; }
}

public interface ICrashService : IService;

/// <summary>Attaches announced crash keys to the crash reports.</summary>
[PackageInjector(30)]
public class CrashModule : PackageExtension, IAPI
{
    private readonly ILogger _logger;
    private EventHandler<CrashKey>? _onSetCrashKey;

    public CrashModule()
    {
        _logger = PlatformLoggers.FirebaseLogger;
    }

    public override string Id => "CrashModule";

    public override string? PackageId => null;

    public override ILogger Logger => _logger;

    public ICrashService? CrashService { get; private set; }

    /// <summary>
    /// The accessors update the backing field by reference through AtomicDelegate, and SetCrashKey
    /// reads that field once with Volatile.Read, so a raise works on one snapshot of the
    /// subscribers and does nothing when there are none.
    /// </summary>
    public virtual event EventHandler<CrashKey>? OnSetCrashKey
    {
        add => AtomicDelegate.Add(ref _onSetCrashKey, value);
        remove => AtomicDelegate.Remove(ref _onSetCrashKey, value);
    }

    // Nothing in the app announces keys yet; tests do.
    internal void SetCrashKey(CrashKey crashKey) => Volatile.Read(ref _onSetCrashKey)?.Invoke(this, crashKey);

    protected override void Init()
    {
        CrashService = new FirebaseCrashService(this);
        CrashService.Init();
        SetStatus(Status.Initialized);
    }
}

/// <summary>Writes crash keys once the backend's dependency check has passed.</summary>
public class FirebaseCrashService : PackageService<CrashModule>, ICrashService
{
    public FirebaseCrashService(CrashModule module)
        : base(module)
    {
    }

    public override bool Enable => true;

    /// <summary>
    /// An event handler has to return void, so the raiser can neither await this nor catch from it.
    /// The try block therefore spans the whole body: an exception that escaped an async void method
    /// would be rethrown outside the caller's reach.
    /// </summary>
    public virtual async void OnSetCrashKey(object? sender, CrashKey crashKey)
    {
        try
        {
            var result = await FirebaseUtil.Instance.Initialize();
            var logger = MainModule.Logger;
            if (result != InitResult.Success)
            {
                // LogLevel is tested as a bit mask, and the line is formatted only when the Warn
                // bit is set.
                if ((logger.LogLevel & LogLevel.Warn) != 0)
                {
                    Log(Line("CRASH_KEY_NO_SET", crashKey.Key, "Firebase init failed."), LogLevel.Warn);
                }

                return;
            }

            Crashlytics.SetCustomKey(crashKey.Key, crashKey.Value);
            if ((logger.LogLevel & LogLevel.Info) != 0)
            {
                Log(Line("CRASH_KEY_SET", crashKey.Key, crashKey.Value), LogLevel.Info);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "crash key " + crashKey.Key);
        }
    }

    /// <summary>
    /// The first column is padded to 20 characters so the colons line up: "CRASH_KEY_SET" has 13
    /// characters and gets 7 spaces, "CRASH_KEY_NO_SET" has 16 and gets 4.
    /// </summary>
    internal static string Line(string what, string key, string value) =>
        string.Format(CultureInfo.InvariantCulture, "{0,-20} : {1} => {2}", what, key, value);

    protected override void OnInitializing(CrashModule module)
    {
        module.OnSetCrashKey += OnSetCrashKey;
        SetStatus(Status.Initialized);
    }

    protected override void Log(object? message, LogLevel level) => MainModule.Logger.Log("|[Crashlytics]:" + message, level);
}
