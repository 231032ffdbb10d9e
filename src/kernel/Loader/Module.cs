using System.Collections;
using Async.Dispatcher;

namespace Keystel.Loader;

public enum LoadState
{
    Idle = 0,
    Loading = 1,
    Completed = 2,
    Error = 3,
}

public enum ErrorCode
{
    Ok = 0,
    UnknownError = 1,
}

/// <summary>One start-up step: a weight in progress units, and work that ends in Completed or Error.</summary>
public abstract class Module
{
    private int _progress;
    private LoadState _state;

    public abstract string Name { get; }

    public abstract int Total { get; }

    /// <summary>Progress units reached so far; a step may set it while it runs, or override the getter.</summary>
    public virtual int Progress
    {
        get => _progress;
        protected set => _progress = value;
    }

    public LoadState State => _state;

    public bool IsStarted => _state != LoadState.Idle;

    public bool IsCompleted => _state == LoadState.Completed;

    public bool IsError => _state == LoadState.Error;

    public void LoadModule()
    {
        ModuleLoader.Log("开始执行任务" + Name);
        _progress = 0;
        _state = LoadState.Loading;
        try
        {
            OnLoading();
        }
        catch (Exception e)
        {
            ModuleLoader.LogError("加载Module[" + Name + "]出错:" + e.Message);
            _state = LoadState.Error;
        }
    }

    public void PostCompleted()
    {
        _progress = Total;
        _state = LoadState.Completed;
        ModuleLoader.Log("任务" + Name + "执行完毕");
    }

    public void PostError(Exception exception)
    {
        if (_state == LoadState.Error)
        {
            return;
        }

        ModuleLoader.LogError("加载Module[" + Name + "]出错:" + exception.Message);
        _state = LoadState.Error;
    }

    /// <summary>Turns an Error into Completed with full progress; nothing in any other state.</summary>
    public void IgnoreError()
    {
        if (_state != LoadState.Error)
        {
            return;
        }

        _state = LoadState.Completed;
        _progress = Total;
    }

    protected abstract void OnLoading();
}

/// <summary>A step whose work is a frame-stepped routine; a failure at any nesting depth ends it in Error.</summary>
public abstract class CoroutineModule : Module
{
    private Exception? _failure;

    protected abstract IEnumerator LoadWithCoroutine();

    protected sealed override void OnLoading() => _ = RunAsync();

    private async Task RunAsync()
    {
        _failure = null;
        try
        {
            var routine = LoadWithCoroutine();
            await new CatchableEnumerator(routine, e => _failure = e);
        }
        catch (Exception e)
        {
            // The routine factory threw, or the host stopped the routine.
            _failure ??= e;
        }

        if (_failure is not null)
        {
            PostError(_failure);
        }
        else
        {
            PostCompleted();
        }
    }
}

/// <summary>A step whose work is a task.</summary>
public abstract class TaskModule : Module
{
    protected abstract Task LoadLogic();

    protected sealed override void OnLoading() => _ = RunAsync();

    private async Task RunAsync()
    {
        try
        {
            await LoadLogic();
            PostCompleted();
        }
        catch (Exception e)
        {
            PostError(e);
        }
    }
}

/// <summary>One entry of the chain: a step and the condition for starting it.</summary>
public sealed class LoadUnit
{
    private readonly Func<bool> _whenStarted;

    public LoadUnit(Module module, Func<bool> whenStarted)
    {
        Module = module;
        _whenStarted = whenStarted;
    }

    public Module Module { get; }

    public bool ShouldStarted => Module.State == LoadState.Idle && _whenStarted();
}

/// <summary>Wraps a routine so that an exception at any nesting depth ends it and reaches the callback.</summary>
public sealed class CatchableEnumerator : IEnumerator
{
    private readonly IEnumerator _enumerator;
    private Action<Exception>? _exceptionCallback;
    private Exception? _subException;

    public CatchableEnumerator(IEnumerator enumerator, Action<Exception>? exceptionCallback)
    {
        _enumerator = enumerator ?? throw new ArgumentNullException(nameof(enumerator));
        _exceptionCallback = exceptionCallback;
    }

    public object? Current
    {
        get
        {
            var current = _enumerator.Current;
            switch (current)
            {
                case null:
                    return null;
                case CatchableEnumerator nested:
                    nested.BindExceptionCallback(SubExceptionCall);
                    return nested;
                case IEnumerator routine:
                    return new CatchableEnumerator(routine, SubExceptionCall);
                default:
                    return current;
            }
        }
    }

    public bool MoveNext()
    {
        if (_subException is not null)
        {
            _exceptionCallback?.Invoke(_subException);
            return false;
        }

        try
        {
            return _enumerator.MoveNext();
        }
        catch (Exception e)
        {
            _exceptionCallback?.Invoke(e);
            return false;
        }
    }

    public void Reset() => _enumerator.Reset();

    public void BindExceptionCallback(Action<Exception> callback) => _exceptionCallback += callback;

    public void SubExceptionCall(Exception exception) => _subException = exception;
}
