/*
 * Feeds damaged or half-valid JSON to the simulations and checks what they fall back to and what
 * they log. Each test writes one bad file in the simulation folder, boots the headless host
 * through the SimTest base, reads options or loads a simulation, and then searches the captured
 * log. Order matters: sim.json and device.json go in before Boot, so their tests create the folder
 * themselves, while the notification and preference files are written after Boot into a folder
 * that already exists. Two outcomes are kept apart: wrong values are replaced one by one, and a
 * notification file that cannot be parsed is moved aside whole.
 */
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests;

/// <summary>Every simulation's file is outside input: a bad one costs a log line and the defaults, never the app.</summary>
public sealed class BadSimFileTests : SimTest
{
    /// <summary>
    /// A faulty key is named as section.key, but the vibration row makes the section itself an
    /// array, so its warning has no dot. The second fcm row has two faults and asserts only the
    /// TokenDelayMs one; the row after it covers a null Mode alone. DelayMs 1.5 shows that a
    /// fraction is refused, not rounded.
    /// </summary>
    public static TheoryData<string, string, string> BadSections => new()
    {
        // sim.json content, the section read, the key the warning names
        { """{"backend":{"Mode":5}}""", "backend", "'backend.Mode' is not valid" },
        { """{"fcm":{"Mode":null,"TokenDelayMs":"soon"}}""", "fcm", "'fcm.TokenDelayMs' is not valid" },
        { """{"fcm":{"Mode":null}}""", "fcm", "'fcm.Mode' is null" },
        { """{"analytics":{"InstanceId":"sometimes"}}""", "analytics", "'analytics.InstanceId' is not valid" },
        { """{"analytics":{"Available":"yes"}}""", "analytics", "'analytics.Available' is not valid" },
        { """{"social":{"Init":"bogus"}}""", "social", "'social.Init' is not valid" },
        { """{"social":{"AppIds":null}}""", "social", "'social.AppIds' is null" },
        { """{"social":{"AppIds":["a",null]}}""", "social", "'social.AppIds' holds null entries" },
        { """{"loopback":{"Hosts":"one"}}""", "loopback", "'loopback.Hosts' is not valid" },
        { """{"device":{"FirstTouchTimestamp":"x"}}""", "device", "'device.FirstTouchTimestamp' is not valid" },
        { """{"remote_config":{"Url":5}}""", "remote_config", "'remote_config.Url' is not valid" },
        { """{"crash":{"Available":null}}""", "crash", "'crash.Available' is null" },
        { """{"vibration":[1]}""", "vibration", "'vibration' is array, not an object" },
        { """{"attribution":{"DelayMs":1.5}}""", "attribution", "'attribution.DelayMs' is not valid" },
    };

    [Theory]
    [MemberData(nameof(BadSections))]
    public void A_bad_value_in_sim_json_is_logged_once_by_file_and_key_and_its_default_used(string json, string section, string expected)
    {
        // Boot has not run yet, so the folder may not exist; CreateDirectory does nothing if it
        // does.
        Directory.CreateDirectory(Path.Combine(DataPath, "sim"));
        File.WriteAllText(SimFile("sim.json"), json);
        var env = Boot();

        // The second pass shows that the warning is not repeated: if reading the section again
        // logged again, Assert.Single below would find two lines.
        for (var i = 0; i < 2; i++)
        {
            // Every section in the data has its own arm except "backend". That one reaches the
            // default arm, where its Mode is read by installing all the simulations, so the
            // backend row also runs InstallAll twice on one host.
            object options = section switch
            {
                "fcm" => env.Options<CloudMessagingSimOptions>(section),
                "analytics" => env.Options<AnalyticsSimOptions>(section),
                "social" => env.Options<SocialSimOptions>(section),
                "loopback" => env.Options<LoopbackOptions>(section),
                "device" => env.Options<DeviceSimOptions>(section),
                "remote_config" => env.Options<RemoteConfigSimOptions>(section),
                "crash" => env.Options<CrashSimOptions>(section),
                "vibration" => env.Options<VibrationSimOptions>(section),
                "attribution" => env.Options<AttributionSimOptions>(section),
                _ => DesktopSimulations.InstallAll(Headless.Host),
            };
            Assert.NotNull(options);
        }

        // The filter counts only lines holding the expected text, so warnings about another key do
        // not fail the row. The line must begin with the full path of sim.json, which tells the
        // user which file to edit.
        var line = Assert.Single(Logged(LogType.Warning), w => w.Contains(expected, StringComparison.Ordinal));
        Assert.StartsWith(SimFile("sim.json"), line, StringComparison.Ordinal);
        Assert.Empty(Logged(LogType.Error));
    }

    /// <summary>
    /// Repair works per value, not per section. Init "bogus" falls back to Callback while
    /// InitDelayMs keeps its 77, the null entry is dropped from AppIds to leave ["a"], and a null
    /// Hosts becomes an empty list, so callers can enumerate both without a null check.
    /// </summary>
    [Fact]
    public void The_good_values_beside_a_bad_one_still_apply_and_null_lists_stay_lists()
    {
        Directory.CreateDirectory(Path.Combine(DataPath, "sim"));
        File.WriteAllText(SimFile("sim.json"), """{"social":{"Init":"bogus","InitDelayMs":77,"AppIds":["a",null]},"loopback":{"Hosts":null}}""");
        var env = Boot();

        var social = env.Options<SocialSimOptions>("social");
        Assert.Equal(SocialInitMode.Callback, social.Init);
        Assert.Equal(77, social.InitDelayMs);
        Assert.Equal(["a"], social.AppIds);
        Assert.Empty(env.Options<LoopbackOptions>("loopback").Hosts);
    }

    /// <summary>
    /// Two rows have a bad value in a sound file, one is cut off in the middle, and two are valid
    /// JSON whose root is not an object. "delay:-5" has a prefix and a number but is refused for
    /// its negative value. The cut-off row is an ordinary string because a raw literal cannot end
    /// in a quote.
    /// </summary>
    [Theory]
    [InlineData("""{"backend":{"Mode":"x"}}""", "'backend.Mode' is not valid")]
    [InlineData("""{"backend":{"Mode":"delay:-5"}}""", "'backend.Mode' is not valid")]
    [InlineData("{\"backend\":{\"Mode\":\"x\"", "sim.json could not be read")]
    [InlineData("[1,2]", "sim.json is array, not an object of sections")]
    [InlineData("null", "sim.json is null, not an object of sections")]
    public void A_bad_backend_mode_or_a_broken_file_installs_every_simulation_with_defaults(string json, string expected)
    {
        Directory.CreateDirectory(Path.Combine(DataPath, "sim"));
        File.WriteAllText(SimFile("sim.json"), json);
        Boot();

        DesktopSimulations.InstallAll(Headless.Host);

        // The type check shows that InstallAll got as far as setting the provider, and Available
        // is the mode used when none could be read.
        Assert.Equal(BackendCheckMode.Available, Assert.IsType<BackendAvailabilitySim>(BackendApp.Provider).Mode);
        Assert.Single(Logged(LogType.Warning), w => w.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Nulls are repaired in place: the file parses, so the store fills in the lists and reports
    /// what it found. The rows cover a null list, null or incomplete entries within a list, and a
    /// file whose whole content is null.
    /// </summary>
    [Theory]
    [InlineData("""{"Channels":null}""", "'Channels' is null")]
    [InlineData("""{"Records":null}""", "'Records' is null")]
    [InlineData("""{"Channels":[null,{"Id":""}]}""", "'Channels' has entries without an id")]
    [InlineData("""{"Records":[null,{"Id":1,"Notification":null}]}""", "'Records' has entries without a notification")]
    [InlineData("null", "'the whole file' is null")]
    public void A_notification_state_with_nulls_loads_repaired_with_a_line_naming_the_file_and_key(string json, string expected)
    {
        Boot();
        var path = SimFile("notifications.json");
        File.WriteAllText(path, json);

        // The store is used directly, without installing the notification simulation, so the
        // warning must come from Load itself.
        var state = new NotificationStore(path).Load();

        Assert.NotNull(state.Channels);
        Assert.NotNull(state.Records);
        Assert.Single(Logged(LogType.Warning), w => w.StartsWith(path + ": " + expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// These inputs fail as a whole: one is cut off, one has text that is not a date in FireTime,
    /// and one has an array as its root. Unlike the null cases, nothing is salvaged from them.
    /// </summary>
    [Theory]
    [InlineData("{\"Channels\":[{\"Id\":\"c\"")]
    [InlineData("""{"Records":[{"Id":1,"Notification":{"FireTime":"x"}}]}""")]
    [InlineData("[1]")]
    public void A_notification_state_that_cannot_be_read_is_set_aside_and_starts_empty(string json)
    {
        Boot();
        var path = SimFile("notifications.json");
        File.WriteAllText(path, json);

        var state = new NotificationStore(path).Load();

        Assert.Empty(state.Records);
        // The file has to be moved, not copied, so that the next load does not meet the same bad
        // content. The renamed file must hold the same text, which lets the user recover it by
        // hand.
        Assert.False(File.Exists(path));
        Assert.Equal(json, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "notifications.json.bad-*"))));
    }

    /// <summary>
    /// One message covers three fields, so the second row needs only a null DeviceId and an empty
    /// AdId to trigger it, although its InstalledVersion is good.
    /// </summary>
    [Theory]
    [InlineData("null", "holds null")]
    [InlineData("""{"DeviceId":null,"AdId":"","FirstInstallTime":5,"InstalledVersion":"1.0.0","InstalledVersionCode":1}""", "'DeviceId', 'AdId' or 'InstalledVersion' is missing")]
    public void A_device_state_with_nulls_is_repaired_with_a_line(string json, string expected)
    {
        Directory.CreateDirectory(Path.Combine(DataPath, "sim"));
        File.WriteAllText(SimFile("device.json"), json);
        var env = Boot();

        var sim = DeviceFactsSim.Install(env);

        // Empty counts as absent here: the AdId "" in the second row must be replaced just like
        // the null DeviceId.
        Assert.False(string.IsNullOrEmpty(sim.State.DeviceId));
        Assert.False(string.IsNullOrEmpty(sim.State.AdId));
        Assert.Single(Logged(LogType.Warning), w => w.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// 99999999999 is all digits but exceeds the int maximum of 2147483647, so overflow gives the
    /// default and does not wrap. In the last row the stored type is unknown, so the value 1.5 is
    /// ignored and the caller's 2 is returned. The suffixes in 5L, 0.5f and 2f matter, because the
    /// column is typed object and keeps the boxed type.
    /// </summary>
    public static TheoryData<string, string, object, string> BadPluginPrefs => new()
    {
        // stored entry, read method, default, what the warning says
        { """{"Type":"int","Value":"four"}""", "getInt", 7, "'n' holds 'four', not a valid int; using the default 7." },
        { """{"Type":"int","Value":"99999999999"}""", "getInt", -1, "not a valid int; using the default -1." },
        { """{"Type":"long","Value":"12x"}""", "getLong", 5L, "'n' holds '12x', not a valid long; using the default 5." },
        { """{"Type":"float","Value":""}""", "getFloat", 0.5f, "'n' holds '', not a valid float; using the default 0.5." },
        { """{"Type":"double","Value":"1.5"}""", "getFloat", 2f, "'n' has the unknown type 'double'; using the default 2." },
    };

    [Theory]
    [MemberData(nameof(BadPluginPrefs))]
    public void A_malformed_ad_plugin_preference_reads_as_the_default_with_one_line_naming_the_file_and_key(string entry, string method, object fallback, string expected)
    {
        var env = Boot();
        // The path depends on env.Folder, so Boot comes first; the file is then written before
        // Install, which leaves the simulation no chance to start without it.
        var path = Path.Combine(env.Folder, AdPluginPrefsSim.FileName);
        File.WriteAllText(path, "{\"n\":" + entry + ",\"ok\":{\"Type\":\"int\",\"Value\":\"3\"}}");
        AdPluginPrefsSim.Install(env);

        // Both reads must return the default, yet only the first may log.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(fallback, Java.CallStatic<object>(AdPluginPrefsSim.JavaClass, method, "n", fallback));
        }

        // This filter is by file name, not by expected text, so any second complaint about the
        // preferences, even a different one, fails the test.
        var line = Assert.Single(Logged(LogType.Warning), w => w.Contains(AdPluginPrefsSim.FileName, StringComparison.Ordinal));
        Assert.StartsWith(path + ": ", line, StringComparison.Ordinal);
        Assert.EndsWith(expected, line, StringComparison.Ordinal);
        Assert.Empty(Logged(LogType.Error));

        // A good value beside it still reads, and one read as another type is still refused as on the device.
        Assert.Equal(3, Java.CallStatic<int>(AdPluginPrefsSim.JavaClass, "getInt", "ok", 0));
        // A type mismatch on a good entry is the caller's error, not a damaged file, so it throws
        // and does not return the default "".
        var cast = Assert.Throws<JavaException>(() => Java.CallStatic<string>(AdPluginPrefsSim.JavaClass, "getString", "ok", ""));
        Assert.Equal("java.lang.ClassCastException", cast.JavaClass);
    }
}
