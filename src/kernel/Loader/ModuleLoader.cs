using System.Collections;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Keystel.Loader;

/// <summary>Runs start-up steps one after the other on the main thread, one pass per frame end, with progress.</summary>
public sealed class ModuleLoader
{
    public const string Tag = "ModuleLoader";

    private static bool _showDebugInfo;

    private readonly LoadUnit[] _loadUnits;
    private readonly bool _interruptedWhenOccurError;
    private Action? _completedCallback;
    private RoutineHandle? _coroutine;
    private bool _started;

    private ModuleLoader(LoadUnit[] units, bool interruptedWhenOccurError)
    {
        _loadUnits = units;
        _interruptedWhenOccurError = interruptedWhenOccurError;
    }

    public Action<float>? ProgressCallback { get; set; }

    public Action<Module>? OnModuleStartCallback { get; set; }

    public Action<Module, ErrorCode>? OnModuleEndCallback { get; set; }

    public event Action? CompletedCallback
    {
        add => AtomicDelegate.Add(ref _completedCallback, value);
        remove => AtomicDelegate.Remove(ref _completedCallback, value);
    }

    public bool IsErrorOccured { get; private set; }

    /// <summary>The run's routine on the host object; none before <see cref="Start"/>.</summary>
    public RoutineHandle? Routine => _coroutine;

    public static LoaderConfig WithConfig() => new();

    public static void SetDebugLog(bool show) => _showDebugInfo = show;

    public void Start(int smoothRatio)
    {
        if (_started)
        {
            Log("Module loader already started yet!");
            return;
        }

        var all = 0;
        foreach (var unit in _loadUnits)
        {
            all += unit.Module.Total;
        }

        IsErrorOccured = false;

        // Set first: the first pass runs inside this call and its callbacks may call Start again.
        _started = true;
        _coroutine = IContext.GamehostContext.Instance.StartCoroutine(Run(all, smoothRatio));
    }

    internal static void Log(string message)
    {
        if (_showDebugInfo)
        {
            EngineLog.Log("[" + Tag + "] " + message);
        }
    }

    internal static void LogError(string message)
    {
        if (_showDebugInfo)
        {
            EngineLog.Error("[" + Tag + "] " + message);
        }
    }

    internal static void Reset() => _showDebugInfo = false;

    private IEnumerator Run(int all, int smoothRatio)
    {
        var targetProgress = 0;
        var currentProgress = 0f;
        var frameRatio = smoothRatio != 0 ? all * 0.1f / smoothRatio : 0f;
        var frameEnd = WaitFrameEnd.Instance;
        while (true)
        {
            var pending = false;
            var sum = 0;
            for (var i = 0; i < _loadUnits.Length; i++)
            {
                var unit = _loadUnits[i];
                var module = unit.Module;
                if (unit.ShouldStarted)
                {
                    OnModuleStartCallback?.Invoke(module);
                    module.LoadModule();
                }

                var failed = module.State == LoadState.Error;
                if (failed)
                {
                    IsErrorOccured = true;
                    if (_interruptedWhenOccurError)
                    {
                        OnModuleEndCallback?.Invoke(module, ErrorCode.UnknownError);
                        Volatile.Read(ref _completedCallback)?.Invoke();
                        yield break;
                    }

                    module.IgnoreError();
                }

                if (module.State == LoadState.Completed)
                {
                    sum += module.Total;
                    OnModuleEndCallback?.Invoke(module, failed ? ErrorCode.UnknownError : ErrorCode.Ok);
                }
                else
                {
                    sum += module.Progress;
                    pending = true;
                }
            }

            if (!pending)
            {
                sum = all;
            }

            targetProgress = Math.Max(targetProgress, sum);
            currentProgress = smoothRatio == 0
                ? targetProgress
                : Math.Max(currentProgress, Math.Min(targetProgress, currentProgress + frameRatio));
            ProgressCallback?.Invoke(currentProgress / all);
            if (pending || (smoothRatio != 0 && currentProgress < targetProgress))
            {
                yield return frameEnd;
                continue;
            }

            Volatile.Read(ref _completedCallback)?.Invoke();
            yield break;
        }
    }

    /// <summary>Builds a chain: each module starts once the one added before it has completed.</summary>
    public sealed class LoaderConfig
    {
        private Module? _targetModule;

        internal LoaderConfig()
        {
        }

        public List<LoadUnit> LoadUnits { get; } = new();

        public bool InterruptedWhenOccurError { get; set; }

        public LoaderConfig After(Module module)
        {
            ArgumentNullException.ThrowIfNull(module);
            var previous = _targetModule;
            LoadUnits.Add(new LoadUnit(module, previous is null ? static () => true : () => previous.IsCompleted));
            _targetModule = module;
            return this;
        }

        public ModuleLoader Build() => new([.. LoadUnits], InterruptedWhenOccurError);
    }
}

/// <summary>Marks its object to survive scene loads.</summary>
public sealed class LoaderScript : Script
{
    protected override void OnCreate() => Nodes.Persist(Node);
}
