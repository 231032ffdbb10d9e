/*
 * Sends Java calls made by class and member name to registered simulations and turns their answers
 * into .NET values. A static call passes the platform check, finds its class in JavaSims, runs the
 * member there and hands the raw answer to JavaValues.To. New and CurrentActivity wrap an instance
 * simulation in a JavaObject, whose member calls repeat the platform check and work until it is
 * disposed.
 */
namespace Engine;

/// <summary>
/// Java interop by class and member name, as on Android; the desktop answers from simulations registered
/// by class name. Any thread; off Android every call throws <see cref="PlatformNotSupportedException"/>.
/// </summary>
public static class Java
{
    /// <summary>
    /// A literal null passed as the params array arrives as null, so it becomes an empty array and
    /// simulations can read its length.
    /// </summary>
    public static void CallStatic(string cls, string method, params object?[] args) => Find(cls).CallStatic(method, args ?? []);

    public static T CallStatic<T>(string cls, string method, params object?[] args) =>
        JavaValues.To<T>(Find(cls).CallStatic(method, args ?? []), $"{cls}.{method}");

    public static T GetStatic<T>(string cls, string field) => JavaValues.To<T>(Find(cls).GetStatic(field), $"{cls}.{field}");

    public static JavaObject New(string cls, params object?[] args) => new(Find(cls).New(args ?? []));

    public static JavaObject CurrentActivity
    {
        get
        {
            EnsureAndroid();
            return new JavaObject(JavaSims.Activity);
        }
    }

    private static JavaClassSim Find(string cls)
    {
        ArgumentNullException.ThrowIfNull(cls);
        EnsureAndroid();
        return JavaSims.Find(cls);
    }

    /// <summary>
    /// The host test comes first, so the platform is read only once a host exists.
    /// </summary>
    internal static void EnsureAndroid()
    {
        if (!Host.HasCurrent || App.Platform != RuntimePlatform.Android)
        {
            throw new PlatformNotSupportedException("Java interop is available on Android only.");
        }
    }
}

/// <summary>A reference to a Java object.</summary>
public sealed class JavaObject : IDisposable
{
    private JavaInstanceSim? _sim;

    internal JavaObject(JavaInstanceSim sim)
    {
        _sim = sim;
        ClassName = sim.ClassName;
    }

    public string ClassName { get; }

    public bool IsDisposed => Volatile.Read(ref _sim) is null;

    public void Call(string method, params object?[] args) => Sim.Call(method, args ?? []);

    public T Call<T>(string method, params object?[] args) => JavaValues.To<T>(Sim.Call(method, args ?? []), $"{ClassName}.{method}");

    public T Get<T>(string field) => JavaValues.To<T>(Sim.Get(field), $"{ClassName}.{field}");

    /// <summary>
    /// The exchange lets one caller alone take the reference, so racing or repeated disposals
    /// release once per wrapper. It skips the platform check, unlike Call and Get.
    /// </summary>
    public void Dispose() => Interlocked.Exchange(ref _sim, null)?.Released();

    private JavaInstanceSim Sim
    {
        get
        {
            Java.EnsureAndroid();
            return Volatile.Read(ref _sim) ?? throw new ObjectDisposedException(ClassName);
        }
    }
}

internal static class JavaValues
{
    /// <summary>Converts a simulation's answer to the type the caller asked for, as the JNI layer would.</summary>
    public static T To<T>(object? value, string member)
    {
        // A value already of type T passes as it is; null becomes default, so 0 for int.
        switch (value)
        {
            case T t:
                return t;
            case null:
                return default!;
            case JavaInstanceSim sim when typeof(T) == typeof(JavaObject):
                return (T)(object)new JavaObject(sim);
        }

        // Convert.ChangeType rejects nullable targets, so int? is unwrapped: "42" converts to 42,
        // then unboxes to int?. For byte, 300 overflows and surfaces as a ClassCastException.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && (target.IsPrimitive || target == typeof(string)))
        {
            try
            {
                return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                throw JavaException.ClassCast($"{member} returned {value.GetType().Name}, not {target.Name}");
            }
        }

        throw JavaException.ClassCast($"{member} returned {value.GetType().Name}, not {target.Name}");
    }
}
