/*
 * Gives each closed type T its own lazily made instance. The first read of Instance goes through
 * CreateInstance, which uses reflection so that derived classes can keep their constructors
 * private; later reads return the stored result until ResetInstance clears it.
 */
using System.Reflection;

namespace Tubrio.Game.Services;

/// <summary>Base of the game's singletons: made on first use through the class's non-public constructor.</summary>
public abstract class LazySingleton<T>
    where T : class
{
    private static T? _instance;
    /// <summary>
    /// Kept apart from _instance so that a null result is remembered too, and not retried on each
    /// read.
    /// </summary>
    private static bool _created;

    protected LazySingleton()
    {
    }

    public static T? Instance
    {
        get
        {
            if (!_created)
            {
                _instance = CreateInstance();
                // Set only after creation returns, so a constructor that throws leaves the next
                // read to try again.
                _created = true;
            }

            return _instance;
        }
    }

    /// <summary>Forgets the instance so the next read makes a new one (tests only).</summary>
    public static void ResetInstance()
    {
        _instance = null;
        _created = false;
    }

    private static T? CreateInstance()
    {
        var type = typeof(T);
        var name = type.FullName ?? throw new ArgumentException("singleton type has no full name", nameof(T));
        object? created;
        try
        {
            created = type.Assembly.CreateInstance(
                name,
                ignoreCase: true,
                BindingFlags.Instance | BindingFlags.NonPublic,
                binder: null,
                args: null,
                culture: null,
                activationAttributes: null);
        }
        catch (MissingMethodException e)
        {
            throw new InvalidOperationException("单例模式下，[" + name + "]的构造函数必须为private\n" + e.Message, e);
        }

        return created switch
        {
            null => null,
            T instance => instance,
            _ => throw new InvalidCastException($"created {created.GetType().FullName} is not a {name}"),
        };
    }
}
