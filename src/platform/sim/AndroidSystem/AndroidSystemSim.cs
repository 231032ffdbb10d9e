/*
 * Answers the program's Java calls about the Android system without a device. Install registers
 * three entry points with JavaSims: the version class, the notification manager class and the
 * activity. From these the program walks on as it would on Android: "from" yields a manager
 * instance to ask about notifications, while the activity yields a package manager, then a package
 * info with the install times. The nested classes share the one AndroidSystemSim, and members they
 * do not handle go to their base class.
 */
namespace Engine.Sim;

/// <summary>Options of the Android system simulation (sim.json section "android").</summary>
public sealed class AndroidSystemOptions
{
    /// <summary>The notification switch of the app's system settings, asked below API 33.</summary>
    public bool NotificationsEnabled { get; set; } = true;
}

/// <summary>
/// The Android system classes the program reads: the API level ("--android-api", else 34), whether notifications
/// are enabled (the permission from API 33, else the settings switch) and the package's install and update times.
/// </summary>
public sealed class AndroidSystemSim
{
    public const string VersionClass = "android.os.Build$VERSION";
    public const string NotificationManagerClass = "androidx.core.app.NotificationManagerCompat";

    private readonly SimEnvironment _env;
    private readonly Host _host;

    private AndroidSystemSim(SimEnvironment env, Host host)
    {
        _env = env;
        _host = host;
        // Read once here, so the version field and the notification rule agree for the life of the
        // simulation.
        ApiLevel = SimArguments.AndroidApiLevel(host);
    }

    public int ApiLevel { get; }

    public static AndroidSystemSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new AndroidSystemSim(e, Host.Current));
        JavaSims.Register(VersionClass, new VersionSim(sim));
        JavaSims.Register(NotificationManagerClass, new NotificationManagerSim(sim));
        JavaSims.RegisterActivity(new ActivitySim(sim));
        return sim;
    }

    private bool NotificationsEnabled()
    {
        // Level 34 asks the simulated POST_NOTIFICATIONS permission and ignores the option; level
        // 32 reads only the option. The answer is worked out on each call, so a permission granted
        // meanwhile shows up in the next one.
        if (ApiLevel >= 33)
        {
            return AndroidPermissions.HasUserAuthorized(AndroidPermissions.PostNotifications);
        }

        return _env.Options<AndroidSystemOptions>("android").NotificationsEnabled;
    }

    private sealed class VersionSim(AndroidSystemSim sim) : JavaClassSim(VersionClass)
    {
        public override object? GetStatic(string field) => field == "SDK_INT" ? sim.ApiLevel : base.GetStatic(field);
    }

    private sealed class NotificationManagerSim(AndroidSystemSim sim) : JavaClassSim(NotificationManagerClass)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            if (method != "from" || args.Length != 1)
            {
                return base.CallStatic(method, args);
            }

            // The argument must be a Java object of the activity class; null or another class
            // raises the Java exception for an illegal argument.
            if (args[0] is not JavaObject { ClassName: JavaSims.ActivityClass })
            {
                throw JavaException.IllegalArgument($"{NotificationManagerClass}.from needs a Context");
            }

            return new ManagerInstance(sim);
        }
    }

    private sealed class ManagerInstance(AndroidSystemSim sim) : JavaInstanceSim(NotificationManagerClass)
    {
        public override object? Call(string method, object?[] args) =>
            method == "areNotificationsEnabled" && args.Length == 0 ? sim.NotificationsEnabled() : base.Call(method, args);
    }

    private sealed class ActivitySim(AndroidSystemSim sim) : JavaInstanceSim(JavaSims.ActivityClass)
    {
        public override object? Call(string method, object?[] args) =>
            method == "getPackageManager" && args.Length == 0 ? new PackageManagerSim(sim) : base.Call(method, args);
    }

    private sealed class PackageManagerSim(AndroidSystemSim sim) : JavaInstanceSim("android.content.pm.PackageManager")
    {
        public override object? Call(string method, object?[] args)
        {
            if (method != "getPackageInfo" || args.Length != 2)
            {
                return base.Call(method, args);
            }

            // The pattern needs a boxed int, so flags passed as a long are refused. The value of
            // the flags has no effect on the result.
            if (args[0] is not string package || args[1] is not int)
            {
                throw JavaException.IllegalArgument("PackageManager.getPackageInfo takes (String packageName, int flags)");
            }

            // Only the app's own identifier is known. Another package name fails with the Java
            // exception that Android uses for a package that is not installed.
            if (package != sim._host.AppInfo.Identifier)
            {
                throw new JavaException("android.content.pm.PackageManager$NameNotFoundException", package);
            }

            // The install times belong to the device facts simulation, which is obtained here on
            // demand, so Install of this class need not run after it.
            return new PackageInfoSim(DeviceFactsSim.Install(sim._env).State);
        }
    }

    private sealed class PackageInfoSim(DeviceState state) : JavaInstanceSim("android.content.pm.PackageInfo")
    {
        public override object? Get(string field) => field switch
        {
            "firstInstallTime" => state.FirstInstallTime,
            "lastUpdateTime" => state.LastUpdateTime,
            _ => base.Get(field),
        };
    }
}
