namespace Keystel.DaraDozuroru;

/// <summary>One settings object per settings type, registered at start or created with its defaults on first read.</summary>
public static class SettingStore
{
    private static readonly Dictionary<Type, object> SettingsCaches = new();
    private static readonly List<Type> Order = new();

    public static void RegisterSettings<T>(T? settings) where T : class
    {
        if (settings is null)
        {
            return;
        }

        Store(typeof(T), settings);
        GameServiceLogger.Default.Log("注册Settings配置：" + typeof(T).Name, LogLevel.Info);
    }

    public static T ResolveSettings<T>() where T : PreferenceSettings<T>, new() => Resolve<T>();

    public static T ResolveSettings2<T>() where T : SerializableSettings<T>, new() => Resolve<T>();

    /// <summary>Every object held, in the order their types first entered the store.</summary>
    public static object[] GetAllSettings()
    {
        lock (SettingsCaches)
        {
            var all = new object[Order.Count];
            for (var i = 0; i < all.Length; i++)
            {
                all[i] = SettingsCaches[Order[i]];
            }

            return all;
        }
    }

    internal static void Reset()
    {
        lock (SettingsCaches)
        {
            SettingsCaches.Clear();
            Order.Clear();
        }
    }

    private static T Resolve<T>() where T : class, new()
    {
        lock (SettingsCaches)
        {
            if (SettingsCaches.TryGetValue(typeof(T), out var held))
            {
                return (T)held;
            }
        }

        var created = new T();
        lock (SettingsCaches)
        {
            // Another reader may have won the race; everyone shares the first object.
            if (SettingsCaches.TryGetValue(typeof(T), out var held))
            {
                return (T)held;
            }

            SettingsCaches[typeof(T)] = created;
            Order.Add(typeof(T));
            return created;
        }
    }

    private static void Store(Type type, object settings)
    {
        lock (SettingsCaches)
        {
            if (!SettingsCaches.ContainsKey(type))
            {
                Order.Add(type);
            }

            SettingsCaches[type] = settings;
        }
    }
}
