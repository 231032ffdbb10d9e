/*
 * Defines the base classes for simulated Java classes and objects, and the process-wide registry
 * that the Java facade looks them up in. Simulations must be registered before the first call that
 * needs them, or the lookup throws ClassNotFoundException. A lock guards the class table, while
 * the activity sits in its own field, read and written with Volatile.
 */
namespace Engine;

/// <summary>The simulation of one Java class: its statics and its constructor. Unknown members throw the Java errors.</summary>
public abstract class JavaClassSim
{
    protected JavaClassSim(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>
    /// Overrides can pass names they don't know to this base method to raise the Java error.
    /// </summary>
    public virtual object? CallStatic(string method, object?[] args) => throw JavaException.NoSuchMethod(ClassName, method, true);

    public virtual object? GetStatic(string field) => throw JavaException.NoSuchField(ClassName, field, true);

    public virtual JavaInstanceSim New(object?[] args) => throw JavaException.NoSuchMethod(ClassName, "<init>", false);
}

/// <summary>The simulation of one Java object.</summary>
public abstract class JavaInstanceSim
{
    protected JavaInstanceSim(string className) => ClassName = className;

    public string ClassName { get; }

    public virtual object? Call(string method, object?[] args) => throw JavaException.NoSuchMethod(ClassName, method, false);

    public virtual object? Get(string field) => throw JavaException.NoSuchField(ClassName, field, false);

    /// <summary>
    /// Runs when a JavaObject wrapping this simulation is disposed; two wrappers around one
    /// simulation call it twice.
    /// </summary>
    public virtual void Released()
    {
    }
}

/// <summary>Simulated Java classes by their Java names; the facade <see cref="Java"/> dispatches to them.</summary>
public static class JavaSims
{
    public const string ActivityClass = "android.app.Activity";

    private static readonly Dictionary<string, JavaClassSim> Classes = new(StringComparer.Ordinal);
    private static JavaInstanceSim? _activity;

    /// <summary>
    /// Registering a name again replaces its simulation. Names match case-sensitively, and the key
    /// is className, whatever sim.ClassName holds.
    /// </summary>
    public static void Register(string className, JavaClassSim sim)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(sim);
        lock (Classes)
        {
            Classes[className] = sim;
        }
    }

    /// <summary>The object that <see cref="Java.CurrentActivity"/> stands for.</summary>
    public static void RegisterActivity(JavaInstanceSim activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        Volatile.Write(ref _activity, activity);
    }

    public static bool IsRegistered(string className)
    {
        lock (Classes)
        {
            return Classes.ContainsKey(className);
        }
    }

    /// <summary>
    /// The lock covers only the lookup; the member runs after it is released, so threads can enter
    /// one simulation at once.
    /// </summary>
    internal static JavaClassSim Find(string className)
    {
        lock (Classes)
        {
            return Classes.TryGetValue(className, out var sim) ? sim : throw JavaException.ClassNotFound(className);
        }
    }

    internal static JavaInstanceSim Activity => Volatile.Read(ref _activity) ?? throw JavaException.ClassNotFound(ActivityClass);

    /// <summary>
    /// JavaObjects already handed out keep their simulation and go on working.
    /// </summary>
    public static void Reset()
    {
        lock (Classes)
        {
            Classes.Clear();
        }

        Volatile.Write(ref _activity, null);
    }
}
