/*
 * Tests the simulated Java classes that stand behind the Android plugins: device facts, network
 * monitor, web panel and system services. Each test boots an environment, installs the simulations
 * it needs, and then calls them by Java class and method name as plugin code would. Callbacks go
 * to JavaProxy subclasses that record the thread name, since these plugins answer on a worker
 * thread and not on the main one. Such answers are queued, so a test has to step the host before
 * it looks at them.
 */
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests;

[Collection(HostCollection.Name)]
public sealed class AndroidPluginSimTests : SimTest
{
    /// <summary>
    /// The thread name is stored with each report so a test can prove where the call came from.
    /// Adding happens under a lock because it runs on the worker thread.
    /// </summary>
    private sealed class Observer() : JavaProxy(NetworkMonitorSim.ObserverInterface)
    {
        public List<(string Network, string? Thread)> Reports { get; } = new();

        public void OnNetworkChanged(string network)
        {
            lock (Reports)
            {
                Reports.Add((network, Thread.CurrentThread.Name));
            }
        }
    }

    /// <summary>
    /// Method names here must match what the panel calls on its callback interface; the recorded
    /// names are compared with the theory's expected strings.
    /// </summary>
    private sealed class WebCallback() : JavaProxy(WebPanelSim.CallbackInterface)
    {
        public List<(string Method, string? Thread)> Calls { get; } = new();

        public void OnWebClose() => Calls.Add(("OnWebClose", Thread.CurrentThread.Name));

        public void OnPerformActionAgree() => Calls.Add(("OnPerformActionAgree", Thread.CurrentThread.Name));

        public void OnPerformActionReject() => Calls.Add(("OnPerformActionReject", Thread.CurrentThread.Name));
    }

    /// <summary>
    /// The first boot creates the ids and takes its own start time as install time, which also
    /// serves as the default first-touch time. The second boot uses the same data folder three days
    /// later.
    /// </summary>
    [Fact]
    public void Device_facts_are_stable_per_data_folder_and_an_update_moves_only_the_update_time()
    {
        Boot();
        DeviceFactsSim.Install(Env);
        var id = Java.CallStatic<string>(DeviceFactsSim.DeviceIdClass, "getDeviceId");
        var adId = Java.CallStatic<string>(DeviceFactsSim.DeviceIdClass, "getDeviceAdID");
        var installed = Java.CallStatic<long>(DeviceFactsSim.PackageHelperClass, "getFirstInstallTime");
        Assert.True(Guid.TryParse(id, out _));
        Assert.True(Guid.TryParse(adId, out _));
        Assert.Equal(Start.ToUnixTimeMilliseconds(), installed);
        Assert.Equal(1, Java.CallStatic<int>(DeviceFactsSim.AppVersionClass, "getAppVersionCode"));
        Assert.Equal(installed, Java.CallStatic<long>(DeviceFactsSim.UserRecognizerClass, "listenUserFirstTouchTimestamp"));

        var later = Start.AddDays(3);
        // Set before the second Boot so that it runs as version 1.1.0; this makes it an update of
        // the installed app, and only the last update time moves to the later date.
        Configure = o => o.Version = "1.1.0";
        Boot(later);
        DeviceFactsSim.Install(Env);
        Assert.Equal(id, Java.CallStatic<string>(DeviceFactsSim.DeviceIdClass, "getDeviceId"));
        Assert.Equal(installed, Java.CallStatic<long>(DeviceFactsSim.PackageHelperClass, "getFirstInstallTime"));
        Assert.Equal(later.ToUnixTimeMilliseconds(), Java.CallStatic<long>(DeviceFactsSim.PackageHelperClass, "getLastUpdateTime"));
    }

    /// <summary>
    /// Scripted values replace the generated ones, and a first-touch value of 0 is returned as it
    /// is rather than falling back to the install time. An unknown method surfaces as the Java
    /// error class that a real call would raise.
    /// </summary>
    [Fact]
    public void Device_facts_take_scripted_values_and_refuse_unknown_methods()
    {
        Boot(configure: e => e.Override("device", new DeviceSimOptions { AdId = "00000000-0000-0000-0000-000000000000", FirstTouchTimestamp = 0 }));
        DeviceFactsSim.Install(Env);

        Assert.Equal("00000000-0000-0000-0000-000000000000", Java.CallStatic<string>(DeviceFactsSim.DeviceIdClass, "getDeviceAdID"));
        Assert.Equal(0L, Java.CallStatic<long>(DeviceFactsSim.UserRecognizerClass, "listenUserFirstTouchTimestamp"));
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => Java.CallStatic<string>(DeviceFactsSim.DeviceIdClass, "getImei")).JavaClass);
    }

    [Fact]
    public void A_corrupt_device_file_starts_a_fresh_install_with_a_warning()
    {
        Directory.CreateDirectory(Path.Combine(DataPath, "sim"));
        // Written before Boot so that installing the simulation meets unreadable JSON; it must
        // then make a new valid id and log a warning instead of throwing.
        File.WriteAllText(SimFile("device.json"), "{not json");
        Boot();
        DeviceFactsSim.Install(Env);

        Assert.True(Guid.TryParse(Java.CallStatic<string>(DeviceFactsSim.DeviceIdClass, "getDeviceId"), out _));
        Assert.Contains(Logged(LogType.Warning), m => m.Contains("device.json could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void The_network_monitor_reports_on_its_own_thread_after_register_and_on_each_change()
    {
        Boot();
        NetworkMonitorSim.Install(Env);
        var observer = new Observer();

        Java.CallStatic(NetworkMonitorSim.JavaClass, "Register", observer);
        // Register returns without reporting; the current state is delivered by the next step.
        Assert.Empty(observer.Reports);
        Headless.Step();
        App.InternetReachability = NetworkReachability.None;
        Headless.StepFrames(2);
        App.InternetReachability = NetworkReachability.CarrierData;
        Headless.StepFrames(2);
        // Nothing changed before these frames, so they must add no report. The expected list
        // therefore has exactly three entries: the initial state and two changes.
        Headless.StepFrames(2);

        Assert.Equal([("WIFI", "sim-worker"), ("network-null", "sim-worker"), ("Mobile", "sim-worker")], observer.Reports);
    }

    /// <summary>
    /// A wrong argument type fails inside the call as a Java exception, so it reaches the caller at
    /// once and not through the worker thread.
    /// </summary>
    [Fact]
    public void Register_refuses_anything_but_an_observer()
    {
        Boot();
        NetworkMonitorSim.Install(Env);

        var e = Assert.Throws<JavaException>(() => Java.CallStatic(NetworkMonitorSim.JavaClass, "Register", "not an observer"));

        Assert.Equal("java.lang.IllegalArgumentException", e.JavaClass);
    }

    /// <summary>
    /// Style 2 is answered with agree or refuse, style 1 with close, and each action maps to one
    /// callback method.
    /// </summary>
    [Theory]
    [InlineData(2, WebPanelAction.Agree, "OnPerformActionAgree")]
    [InlineData(2, WebPanelAction.Refuse, "OnPerformActionReject")]
    [InlineData(1, WebPanelAction.Close, "OnWebClose")]
    public void The_web_panel_answers_on_its_own_thread(int style, WebPanelAction action, string expected)
    {
        Boot();
        var sim = WebPanelSim.Install(Env);
        var callback = new WebCallback();
        var panel = Java.New(WebPanelSim.JavaClass);
        panel.Call("Init", style, 120, 0, callback);
        panel.Call("LoadURL", "https://www.example.com/privacy");
        Assert.Equal(new WebPanelView(style, 120, 0, "https://www.example.com/privacy"), sim.Shown);

        // Answer returns true when the shown panel accepts the action, but the callback is only
        // queued; it runs on the worker thread during the next step.
        Assert.True(sim.Answer(action));
        Assert.Empty(callback.Calls);
        Headless.Step();

        Assert.Equal([(expected, "sim-worker")], callback.Calls);
        Assert.Null(sim.Shown);
    }

    [Fact]
    public void A_style_one_panel_offers_no_agree_and_destroy_calls_nothing_back()
    {
        Boot();
        var sim = WebPanelSim.Install(Env);
        var callback = new WebCallback();
        var panel = Java.New(WebPanelSim.JavaClass);
        panel.Call("Init", 1, 0, 0, callback);

        // Style 1 has no agree choice, so the action is rejected and the panel stays open for
        // Destroy.
        Assert.False(sim.Answer(WebPanelAction.Agree));
        panel.Call("Destroy");
        // Once destroyed there is no panel left to answer, so even the action that fits style 1
        // returns false.
        Assert.False(sim.Answer(WebPanelAction.Close));
        Headless.StepFrames(2);

        Assert.Empty(callback.Calls);
        // Only an unsupported style such as 3 makes Init fail, and the failure comes back directly
        // as an illegal argument.
        Assert.Equal("java.lang.IllegalArgumentException", Assert.Throws<JavaException>(() => panel.Call("Init", 3, 0, 0, callback)).JavaClass);
    }

    /// <summary>
    /// At API 30 the result follows the settings switch. At 34 it is true although the switch is
    /// off, in line with the notification permission, which a headless boot without a flag starts
    /// as granted.
    /// </summary>
    [Theory]
    [InlineData("30", true, true)]
    [InlineData("30", false, false)]
    [InlineData("34", false, true)]
    public void The_android_version_and_notification_switch(string api, bool settingsSwitch, bool expected)
    {
        Boot(configure: e => e.Override("android", new AndroidSystemOptions { NotificationsEnabled = settingsSwitch }), extra: ["--android-api", api]);
        AndroidPermissionsSim.Install(Env);
        AndroidSystemSim.Install(Env);

        Assert.Equal(int.Parse(api, System.Globalization.CultureInfo.InvariantCulture), Java.GetStatic<int>(AndroidSystemSim.VersionClass, "SDK_INT"));
        var manager = Java.CallStatic<JavaObject>(AndroidSystemSim.NotificationManagerClass, "from", Java.CurrentActivity);
        Assert.Equal(expected, manager.Call<bool>("areNotificationsEnabled"));
    }

    [Fact]
    public void Package_info_gives_the_device_install_times()
    {
        Boot();
        DeviceFactsSim.Install(Env);
        AndroidSystemSim.Install(Env);

        // Follows the same chain as Android code: activity, package manager, then package info for
        // the app's own identifier.
        var info = Java.CurrentActivity.Call<JavaObject>("getPackageManager").Call<JavaObject>("getPackageInfo", Headless.Host.AppInfo.Identifier, 0);

        // On a first run both times equal the boot time; they come from the device facts, hence
        // the two installs above.
        Assert.Equal(Start.ToUnixTimeMilliseconds(), info.Get<long>("firstInstallTime"));
        Assert.Equal(Start.ToUnixTimeMilliseconds(), info.Get<long>("lastUpdateTime"));
    }
}
