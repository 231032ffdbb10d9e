/*
 * Checks ad preferences against two backing stores: the simulated Android plugin store and the
 * engine's PreferenceStore. Tests write through AdPrefs or PrefsManager and then read back through
 * the same calls, or look straight into a store to prove where a value landed. The platform given
 * at boot selects the implementation behind PrefsManager, while the debugger's monitor mode is
 * found in the engine store even on Android. The last test calls the plugin's Java class directly
 * to pin its error behaviour.
 */
using Adwyn.Core;
using Adwyn.Core.Debugger;
using Adwyn.Core.Storage;
using Engine;
using Engine.Sim;

namespace Adwyn.Mediation.Tests;

public sealed class PrefsTests : AdsTestBase
{
    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.Desktop)]
    public void A_fresh_install_gives_the_defaults_and_values_round_trip(RuntimePlatform platform)
    {
        BootMediation(platform: platform);
        Assert.True(AdPrefs.IsFirstOpen);
        Assert.Equal(-1, AdPrefs.GetCsLevel("x"));
        Assert.Equal(string.Empty, AdPrefs.GetCsPreferFlagWithLevel("x"));
        Assert.Equal(string.Empty, AdPrefs.GetTcfPurposeStatus());
        Assert.Equal(-1, AdPrefs.GetFirstOpenTime());

        var now = Clock.UtcNowMs;
        AdPrefs.SetNotFirstOpen();
        AdPrefs.SetFirstOpenTime(now);
        PrefsManager.SetBool("k", true);
        AdPrefs.UpdateCsLevel("x", 3);
        Assert.False(AdPrefs.IsFirstOpen);
        Assert.Equal(now, AdPrefs.GetFirstOpenTime());
        // Thirteen digits show the time is in milliseconds since 1970; in seconds it would have
        // ten.
        Assert.Equal(13, now.ToString(System.Globalization.CultureInfo.InvariantCulture).Length);
        Assert.True(PrefsManager.GetBool("k", false));
        Assert.Equal(3, AdPrefs.GetCsLevel("x"));
        Assert.True(PrefsManager.HasKey("k"));
        PrefsManager.Remove("k");
        Assert.False(PrefsManager.HasKey("k"));
        var expected = platform == RuntimePlatform.Android ? typeof(Adwyn.Core.Storage.Plugins.Android.PrefsImpl) : typeof(Adwyn.Core.Storage.Plugins.Gamehost.PrefsImpl);
        Assert.IsType(expected, PrefsManager.Prefs);
    }

    [Fact]
    public void On_android_the_values_live_in_the_plugin_store_where_consent_writes_too()
    {
        BootMediation();
        AdPrefs.UpdateCsLevel("x", 4);
        // Install runs after the write here and still has to hand back the store in use, since the
        // level written above is expected in it.
        var store = AdPluginPrefsSim.Install(Env);
        Assert.Equal(new AdPluginPrefsSim.Entry("int", "4"), store.Get("cs_level_x"));
        // This write bypasses AdPrefs, so the getter finds it only by reading the shared plugin
        // store under this exact key.
        store.Put("IABTCF_PurposeConsents", "11111111111");
        Assert.Equal("11111111111", AdPrefs.GetTcfPurposeStatus());
        Assert.Contains("cs_level_x", File.ReadAllText(store.FilePath));
        Assert.False(PreferenceStore.HasKey("cs_level_x"));
    }

    [Fact]
    public void The_sample_threshold_is_drawn_once_inside_zero_and_one()
    {
        BootMediation();
        var first = AdPrefs.GetSampleThreshold();
        // InRange includes its ends, so they are the smallest float above 0 and the largest below
        // 1; a draw of exactly 0 or 1 fails.
        Assert.InRange(first, float.Epsilon, 0.99999994f);
        Assert.Equal(first, AdPrefs.GetSampleThreshold());
        Assert.Equal(first, PrefsManager.GetFloat(AdPrefs.KeySampleThreshold, 0));
        // One putFloat in the call log proves that the first read stored the draw and the later
        // ones only read it.
        Assert.Single(SimLines("ad_plugin_prefs.jsonl"), l => l.GetProperty("method").GetString() == "putFloat");
    }

    [Fact]
    public void The_monitor_mode_is_kept_only_by_a_test_package_on_android()
    {
        BootMediation(ReleasePackage);
        AdPrefs.SetAdMonitorMode(AdMonitorMode.PrefabAd);
        // In a release package the setter stores nothing, and the getter then falls back to None.
        Assert.False(PreferenceStore.HasKey(AdPrefs.DEBUGGER_AD_MONITOR));
        Assert.Equal(AdMonitorMode.None, AdPrefs.GetAdMonitorMode());
    }

    [Fact]
    public void The_monitor_mode_of_a_test_package_is_in_the_engine_store()
    {
        BootMediation();
        MediationDebugger.ChangeAdMonitorMode(AdMonitorMode.PrefabAd);
        Assert.Equal(1, PreferenceStore.GetInt(AdPrefs.DEBUGGER_AD_MONITOR));
        Assert.Equal(AdMonitorMode.PrefabAd, AdPrefs.GetAdMonitorMode());
        Assert.True(AdMonitorHelper.UsePrefabAd);
    }

    [Fact]
    public void A_long_stored_as_other_text_gives_the_default_and_a_log_line()
    {
        BootMediation(platform: RuntimePlatform.Desktop);
        PreferenceStore.SetString("t", "not a number");
        // On desktop a long is parsed from stored text; when that fails, the caller's own default
        // (-7) comes back and the key is logged.
        Assert.Equal(-7, PrefsManager.GetLong("t", -7));
        Assert.Contains(Messages, m => m.Contains("ad preference t is not a number", StringComparison.Ordinal));
        APlayerPrefs.SetBool("b", true);
        Assert.Equal(1, PreferenceStore.GetInt("b"));
        Assert.True(APlayerPrefs.GetBool("b", false));
    }

    [Fact]
    public void The_plugin_store_fails_as_java_does_and_sets_a_corrupt_file_aside()
    {
        Boot();
        var store = AdPluginPrefsSim.Install(Env);
        Java.CallStatic(AdPluginPrefsSim.JavaClass, "putInt", "n", 3);
        // The store remembers the type of each entry: "n" was put as an int, so reading it as a
        // string is a cast error, not a conversion.
        var cast = Assert.Throws<JavaException>(() => Java.CallStatic<string>(AdPluginPrefsSim.JavaClass, "getString", "n", ""));
        Assert.Equal("java.lang.ClassCastException", cast.JavaClass);
        // Java picks a method by its argument types, so a string value, or a missing default in
        // the next call, matches no signature.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => Java.CallStatic(AdPluginPrefsSim.JavaClass, "putInt", "n", "three")).JavaClass);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => Java.CallStatic(AdPluginPrefsSim.JavaClass, "getLong", "n")).JavaClass);
        Assert.Equal(-1L, Java.CallStatic<long>(AdPluginPrefsSim.JavaClass, "getLong", "absent", -1L));

        var path = store.FilePath;
        // The host is disposed and the static state reset before the second boot, so the new store
        // has to load the damaged file instead of reusing what was in memory.
        H.Dispose();
        File.WriteAllText(path, "{broken");
        AdsState.Reset();
        Boot();
        var fresh = AdPluginPrefsSim.Install(Env);
        Assert.Null(fresh.Get("n"));
        Assert.Contains(Messages, m => m.Contains("is not a valid preference file", StringComparison.Ordinal));
        // The damaged file is kept under a new name, exactly once, while the store starts empty.
        Assert.Single(Directory.GetFiles(Env.Folder, "ad_plugin_prefs.json.bad-*"));
    }
}
