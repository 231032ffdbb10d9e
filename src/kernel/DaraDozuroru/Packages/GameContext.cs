using System.Globalization;
using Keystel.Initializer;

namespace Keystel.DaraDozuroru;

/// <summary>The package registry: registration at the first hook, automatic start at the second, resolution by API type.</summary>
public static class GameContext
{
    private static readonly List<string> PackageOrder = new();
    private static readonly Dictionary<string, IPackageAPI> Packages = new(StringComparer.Ordinal);
    private static readonly List<string> ExtensionOrder = new();
    private static readonly Dictionary<string, List<IPackageAPI>> PackageExtensions = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, object> Lookup = new();
    private static bool? _isEditor;

    /// <summary>Editor tooling hooks; cleared by <see cref="Boost"/>.</summary>
    internal static Action<IPackageAPI>? OnPackageInjectionDelegate { get; set; }

    internal static Action<IAppContext>? OnApplicationDelegate { get; set; }

    public static bool IsInitialized { get; private set; }

    internal static IAppContext? Context { get; private set; }

    internal static bool IsEditor => _isEditor ??= KernelFacts.IsEditor;

    /// <summary>The backend domain, written without a protocol.</summary>
    public static string? Domain
    {
        get
        {
            if (!IsEditor)
            {
                return DaraDozurorUettings.LoadSettings().Domain;
            }

            var provided = KernelFacts.CallStatic("Keystel.Settings.DaraDozurorUettingsProvider,Keystel.Settings.Generator", "Provide");
            return (provided as DaraDozurorUettings)?.Domain;
        }
    }

    internal static void Boost()
    {
        OnPackageInjectionDelegate = null;
        OnApplicationDelegate = null;
    }

    internal static void RegisterPackage(IPackageAPI api)
    {
        ArgumentNullException.ThrowIfNull(api);
        if (OnPackageInjectionDelegate is { } inject && IsEditor && !KernelFacts.IsPlaying)
        {
            inject(api);
            return;
        }

        if (api is IPackageExtension extension)
        {
            RegisterExtension(extension);
            return;
        }

        Store(api);
        GameServiceLogger.Default.Log(
            IsEditor ? "注册模块包 <color=#68A017>[" + api.GetType().Name + "]</color>." : "注册模块包[" + api.GetType().Name + "].",
            LogLevel.Info);
    }

    internal static void InitializeAutomatically()
    {
        GameServiceLogger.Default.Log("AutoInitialized", LogLevel.Info);
        Initialize();
    }

    internal static void InitAuto(IPackageAPI? api)
    {
        if (api is null)
        {
            return;
        }

        var name = api.GetType().Name;
        if (!api.AutoInit)
        {
            GameServiceLogger.Default.Log("[" + name + "] 未开启自动初始化. ", LogLevel.Warn);
            return;
        }

        if (!api.Enable)
        {
            GameServiceLogger.Default.Log("[" + name + "] 模块未启用. ", LogLevel.Warn);
            return;
        }

        if (!GamehostSyncContext.IsGamehostThread)
        {
            GameServiceLogger.Default.Log(
                string.Format(CultureInfo.InvariantCulture, "[{0}] 未在主线程初始化或当前调用时机早于BeforeSplashScreen.当前线程Id:{1}. ", name, Environment.CurrentManagedThreadId),
                LogLevel.Error);
            return;
        }

        try
        {
            api.Init();
        }
        catch (Exception e)
        {
            GameServiceLogger.Default.Log("[" + name + "] 模块初始化报错. " + e.Message, LogLevel.Error);
        }
    }

    internal static IPackageAPI[] GetPackageExtensions(PackageModule module) =>
        PackageExtensions.TryGetValue(module.Id, out var list) ? list.ToArray() : [];

    /// <summary>The registered object serving T (cached); before Initialize it also starts that package.</summary>
    public static T? Resolve<T>() where T : class
    {
        var found = JustResolveAPI<T>();
        if (!IsInitialized)
        {
            switch (found)
            {
                case IPackageExtension { PackageId: not null }:
                    break; // its module starts it
                case IPackageAPI api:
                    InitAuto(api);
                    break;
            }
        }

        return found;
    }

    internal static void RunApplication(IAppContext? appContext)
    {
        Context = appContext;
        if (OnApplicationDelegate is { } hook && IsEditor && !KernelFacts.IsPlaying)
        {
            if (appContext is not null)
            {
                hook(appContext);
            }

            return;
        }

        if (appContext is null)
        {
            return;
        }

        appContext.OnCreate(new AppConfig(DaraDozurorUettings.LoadSettings().StartupArguments));
        var host = GamehostHandlerContext.Instance;
        host.OnApplicationPauseEvent += paused =>
        {
            if (paused)
            {
                appContext.OnPaused();
            }
            else
            {
                appContext.OnResumed();
            }
        };
        host.OnApplicationFocusEvent += appContext.OnFocusChanged;
        host.OnApplicationQuitEvent += appContext.OnDestroy;
    }

    internal static void Reset()
    {
        PackageOrder.Clear();
        Packages.Clear();
        ExtensionOrder.Clear();
        PackageExtensions.Clear();
        Lookup.Clear();
        IsInitialized = false;
        Context = null;
        OnPackageInjectionDelegate = null;
        OnApplicationDelegate = null;
        _isEditor = null;
    }

    private static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;

        // Walk a copy: a package starting here may register another one.
        foreach (var id in PackageOrder.ToArray())
        {
            InitAuto(Packages[id]);
        }
    }

    private static void RegisterExtension(IPackageExtension extension)
    {
        if (extension.PackageId is null)
        {
            Store(extension);
        }
        else
        {
            if (!PackageExtensions.TryGetValue(extension.PackageId, out var list))
            {
                list = new List<IPackageAPI>();
                PackageExtensions[extension.PackageId] = list;
                ExtensionOrder.Add(extension.PackageId);
            }

            list.Add(extension);
        }

        GameServiceLogger.Default.Log(
            IsEditor ? "注册扩展包 <color=#68A017>[" + extension.GetType().Name + "]</color>." : "注册扩展包 [" + extension.GetType().Name + "].",
            LogLevel.Info);
    }

    private static void Store(IPackageAPI api)
    {
        if (!Packages.ContainsKey(api.Id))
        {
            PackageOrder.Add(api.Id);
        }

        Packages[api.Id] = api;
    }

    private static T? JustResolveAPI<T>() where T : class
    {
        if (Lookup.TryGetValue(typeof(T), out var cached))
        {
            return (T)cached;
        }

        foreach (var id in PackageOrder)
        {
            if (Packages[id] is T hit)
            {
                Lookup[typeof(T)] = hit;
                return hit;
            }
        }

        foreach (var key in ExtensionOrder)
        {
            foreach (var extension in PackageExtensions[key])
            {
                if (extension is T hit)
                {
                    Lookup[typeof(T)] = hit;
                    return hit;
                }
            }
        }

        return null;
    }
}
