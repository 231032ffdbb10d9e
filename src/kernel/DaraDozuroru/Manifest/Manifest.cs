using System.Reflection;
using Engine;
using Keystel.Initializer;

namespace Keystel.DaraDozuroru;

/// <summary>The first start hook ("AfterAssembliesLoaded"): main thread, settings, then every package in manifest order.</summary>
public static class Manifest
{
    /// <summary>The kernel's own packages, which come first in every manifest: logger, then vibration.</summary>
    public static readonly IReadOnlyList<Func<IPackageAPI>> KernelPackages =
    [
        () => new Keystel.IO.LoggerModule(),
        () => new Keystel.Kit.Vibrate.VibrationModule(),
    ];

    /// <summary>
    /// The packages the first hook registers, in order. The packages above the kernel cannot be named here,
    /// so the composition root hands over the application's whole list.
    /// </summary>
    public static IReadOnlyList<Func<IPackageAPI>> Packages { get; private set; } = KernelPackages;

    /// <summary>Registers both start hooks with the engine, with the kernel's packages only.</summary>
    public static void RegisterStartHooks() => RegisterStartHooks(KernelPackages);

    /// <summary>Registers both start hooks with the engine; the composition root calls this once before booting.</summary>
    public static void RegisterStartHooks(IReadOnlyList<Func<IPackageAPI>> packages)
    {
        ArgumentNullException.ThrowIfNull(packages);
        Packages = packages;
        StartHooks.Register(StartStage.AfterAssembliesLoaded, Boost);
        StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
    }

    internal static void ResetPackages() => Packages = KernelPackages;

    public static void Boost() => Boost(Packages);

    internal static void Boost(IReadOnlyList<Func<IPackageAPI>> packages)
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

    internal static void RegisterPackages(IReadOnlyList<Func<IPackageAPI>> packages)
    {
        // Each constructor completes before the next: a package may read settings or resolve an earlier one.
        foreach (var create in packages)
        {
            GameContext.RegisterPackage(create());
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

        // A method the engine already runs as a start hook would otherwise run twice.
        if (method is not null && !StartHooks.IsRegistered(method))
        {
            method.Invoke(null, null);
        }
    }

    internal static void Reset()
    {
        _autoRegistryType = null;
        _looked = false;
    }
}
