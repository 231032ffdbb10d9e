namespace Engine;

/// <summary>The implementation installed behind one SDK facade: a device back end or a simulation.</summary>
public sealed class SdkSlot<T>(string sdkName)
    where T : class
{
    private T? _current;

    public bool IsInstalled => Volatile.Read(ref _current) is not null;

    /// <summary>The installed implementation; using an SDK that nothing installed is a setup error, not a silent loss.</summary>
    public T Current => Volatile.Read(ref _current) ?? throw new InvalidOperationException($"The {sdkName} is not installed (install its simulation or a device back end).");

    public void Install(T implementation)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        Volatile.Write(ref _current, implementation);
    }

    /// <summary>Removes this implementation if it is still the installed one.</summary>
    public void Uninstall(T implementation) => Interlocked.CompareExchange(ref _current, null, implementation);

    public void Reset() => Volatile.Write(ref _current, null);
}
