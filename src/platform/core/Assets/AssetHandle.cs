namespace Engine;

public enum AssetStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>One load or instantiation by address. Completes on a later frame, never inside the call that made it.</summary>
public abstract class AssetHandle : AsyncOp
{
    private protected AssetHandle(string key) => Key = key;

    public string Key { get; }

    public AssetStatus Status { get; private protected set; }

    public override bool IsDone => Status != AssetStatus.None;

    public Exception? OperationException { get; private protected set; }

    /// <summary>The loaded object, or null until done or when failed.</summary>
    public abstract object? ResultObject { get; }

    /// <summary>Released handles give their asset back; releasing one twice does nothing.</summary>
    public bool IsReleased { get; internal set; }

    internal Action? RunNow { get; set; }

    internal abstract void Finish(object? result, Exception? error);
}

/// <summary>A typed handle: <see cref="Task"/> yields the result (null when failed, never faulted).</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private readonly TaskCompletionSource<T?> _task = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AssetHandle<T>>? _completed;

    internal AssetHandle(string key)
        : base(key)
    {
    }

    public T? Result { get; private set; }

    public override object? ResultObject => Result;

    public Task<T?> Task => _task.Task;

    /// <summary>Called once when done; a handler added after that is called on the next drain of the main-thread queue.</summary>
    public event Action<AssetHandle<T>>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                Host.Current.Queue.Post(_ => Invoke(value), null);
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    /// <summary>Blocks (runs the load now) and returns the result.</summary>
    public T? WaitForCompletion()
    {
        if (!IsDone)
        {
            var run = RunNow;
            RunNow = null;
            run?.Invoke();
        }

        return Result;
    }

    internal override void Finish(object? result, Exception? error)
    {
        if (IsDone)
        {
            return;
        }

        RunNow = null;
        Result = result as T;
        if (error is null && Result is null)
        {
            error = new InvalidOperationException($"Invalid key {Key}");
        }

        OperationException = error;
        Status = error is null ? AssetStatus.Succeeded : AssetStatus.Failed;
        _task.TrySetResult(Result);
        var completed = _completed;
        _completed = null;
        if (completed is not null)
        {
            Invoke(completed);
        }
    }

    private void Invoke(Action<AssetHandle<T>> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"completion of asset {Key}");
        }
    }

    public override string ToString() => $"{Key} ({Status})";
}

/// <summary>Where an address points: its key, the type it loads as, and the locations it needs first.</summary>
public sealed class ResourceLocation
{
    public ResourceLocation(string primaryKey, Type resourceType, string? internalId, IReadOnlyList<ResourceLocation> dependencies)
    {
        PrimaryKey = primaryKey;
        ResourceType = resourceType;
        InternalId = internalId;
        Dependencies = dependencies;
    }

    public string PrimaryKey { get; }

    public Type ResourceType { get; }

    /// <summary>The file behind it, relative to the asset folder (null for templates).</summary>
    public string? InternalId { get; }

    public IReadOnlyList<ResourceLocation> Dependencies { get; }

    public bool HasDependencies => Dependencies.Count > 0;

    public override string ToString() => PrimaryKey;
}
