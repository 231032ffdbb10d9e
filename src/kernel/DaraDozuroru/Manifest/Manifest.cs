using System.Reflection;
using Engine;
using Keystel.Initializer;

namespace Keystel.DaraDozuroru;

/// <summary>The first start hook ("AfterAssembliesLoaded"): main thread, settings, then every package in manifest order.</summary>
public static class Manifest
{
    /// <summary>
    /// The application's packages in registration order. Each later package adds its row here when it lands:
    /// logger, vibration, remote config, analytics, attribution, crash, privacy, experiment, notifications,
    /// user-value events, core events.
    /// </summary>
    internal static readonly Func<IPackageAPI?>[] Packages =
    [
        () => new Keystel.IO.LoggerModule(),
        () => new Keystel.Kit.Vibrate.VibrationModule(),
        ManifestRows.ByName("Velkit.RemoteConfig.Module.RemoteConfigModule,Velkit.Framework"),
        ManifestRows.ByName("Keystel.Experiment.ExperimentModule,Velkit.Framework"),
    ];

    /// <summary>Registers both start hooks with the engine; the composition root calls this once before booting.</summary>
    public static void RegisterStartHooks()
    {
        StartHooks.Register(StartStage.AfterAssembliesLoaded, Boost);
        StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
    }

    public static void Boost() => Boost(Packages);

    internal static void Boost(IReadOnlyList<Func<IPackageAPI?>> packages)
    {
        GamehostSyncContext.Install();
        GameContext.Boost();
        RegisterSettings();
        RegisterPackages(packages);
        AutoRegistryCompat.CallWithLoadType(StartStage.AfterAssembliesLoaded);
    }

    internal static void RegisterSettings()
    {
        var type = TypeRegistry.Find("Keystel.Settings.Injections,Keystel.Settings.Generator");
        var inject = type?.GetMethod("Inject", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        inject?.Invoke(null, null);
    }

    internal static void RegisterPackages(IReadOnlyList<Func<IPackageAPI?>> packages)
    {
        // Each constructor completes before the next: a package may read settings or resolve an earlier one.
        foreach (var create in packages)
        {
            if (create() is { } package)
            {
                GameContext.RegisterPackage(package);
            }
        }
    }
}

/// <summary>The second start hook ("BeforeSplashScreen"): starts the registered packages.</summary>
public static class Launcher
{
    public static void StartApplication()
    {
        GameContext.InitializeAutomatically();
        AutoRegistryCompat.CallWithLoadType(StartStage.BeforeSplashScreen);
    }

    // Nothing to do at launch.
    private static void LaunchApplication()
    {
    }
}

/// <summary>Optional generated hooks of the game's own code, found by name.</summary>
public static class AutoRegistryCompat
{
    internal const string AutoRegistryName = "Keystel.Initializer.Generated.AutoRegistry,Tubrio";

    private static Type? _autoRegistryType;
    private static bool _looked;

    public static Type? AutoRegistryType
    {
        get
        {
            if (!_looked)
            {
                _autoRegistryType = TypeRegistry.Find(AutoRegistryName);
                _looked = true;
            }

            return _autoRegistryType;
        }
    }

    public static void CallWithLoadType(StartStage stage)
    {
        var method = AutoRegistryType?.GetMethod(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "InitializedWhen{0}", stage),
            BindingFlags.Public | BindingFlags.Static,
            Type.EmptyTypes);
        method?.Invoke(null, null);
    }

    internal static void Reset()
    {
        _autoRegistryType = null;
        _looked = false;
    }
}
