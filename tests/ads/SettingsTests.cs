/*
 * Checks how the mediation is configured and the helpers around it, mostly through static entry
 * points after BootMediation. The package name given to the boot decides between release and test
 * mode, and with it which app keys and unit ids are handed out. ResetAll clears the shared state,
 * so one test can boot in both modes. Exception events raised on a worker reach their subscribers
 * only after frames are stepped. The reflection test needs no boot and works on the private Base
 * and Derived classes at the end.
 */
using System.Reflection;
using Adwyn.Core;
using Adwyn.Extension.Reflection;
using Engine;

namespace Adwyn.Mediation.Tests;

/// <summary>The settings resource, the platform registry and clients, the exception handler and the reflection helpers.</summary>
public sealed class SettingsTests : AdsTestBase
{
    /// <summary>
    /// The null-forgiving marks let a test pass null on purpose, for a settings entry that lacks a
    /// version or a key.
    /// </summary>
    private static PlatformInfo Info(int id, string? android, string? key = null) => new() { platformId = id, androidVersionName = android!, metaKeys = new MetaKey { android = key! } };

    [Theory]
    [InlineData(null, MediationSettings.MissingMessage)]
    [InlineData(" \n ", MediationSettings.BlankMessage)]
    public void A_missing_or_blank_settings_resource_fails_with_its_message_or_gives_defaults(string? text, string message)
    {
        BootMediation();
        var asset = text is null ? null : new TextResource("zorat_mediation_config", System.Text.Encoding.UTF8.GetBytes(text));
        // The second argument chooses strictness: true throws the message that fits the problem,
        // while false returns usable defaults with eight tracking texts and no platforms.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => MediationSettings.Retrieve(asset, true)).Message);
        var defaults = MediationSettings.Retrieve(asset, false);
        Assert.Equal((8, true, 0), (defaults.userTrackingUsageDescriptions.Length, defaults.localizeUserTrackingUsageDescriptionSetting, defaults.platforms.Length));
    }

    [Fact]
    public void The_shipped_settings_give_the_app_id_and_five_networks_and_a_blank_id_fails()
    {
        BootMediation();
        var settings = MediationSettings.RetrieveSync(true);
        Assert.Equal("60127", settings.TargetAppId);
        // The sequences are compared in order, so the order of the networks is checked as well as
        // the set.
        Assert.Equal([Platform.Facebook, Platform.Admob, Platform.Adx, Platform.Applovin, Platform.Aps], settings.SupportedRuntimePlatforms.Select(p => p.Platform));
        // An appId of "i-5" yields no Android id. The message asks for the Android AppId to be set
        // in the Mediation settings panel.
        Assert.Equal("请在Mediation设置面板配置 Android AppId", Assert.Throws<InvalidOperationException>(() => new MediationSettings { appId = "i-5" }.TargetAppId).Message);
        Assert.Equal(Platform.Applovin, settings.SearchPlatform(Platform.Applovin).Platform);
        // A search that finds nothing returns an empty entry with id 0, not null, so a caller has
        // to look at platformId.
        Assert.Equal(0, new MediationSettings().SearchPlatform(Platform.Aps).platformId);
    }

    [Fact]
    public void Only_known_networks_with_an_android_version_are_supported()
    {
        BootMediation();
        // Only the first entry passes: 0 and 12345 are not known networks, and 50002 and 50001
        // have an empty or null Android version.
        var settings = new MediationSettings { platforms = [Info(50027, "12"), Info(0, "1"), Info(12345, "1"), Info(50002, ""), Info(50001, null)] };
        Assert.Equal([Platform.Applovin], settings.SupportedRuntimePlatforms.Select(p => p.Platform));
    }

    [Theory]
    [InlineData(AdsTestBase.ReleasePackage, 50002, "admob-key", "admob-key")]
    [InlineData(AdsTestBase.ReleasePackage, 50027, null, "")]
    [InlineData(AdsTestBase.DebugPackage, 50002, "admob-key", "ca-app-pub-3940256099942544~3347511713")]
    [InlineData(AdsTestBase.DebugPackage, 50027, "max-key", "max-key")]
    public void The_app_key_is_the_test_id_in_test_mode_when_the_network_has_one(string package, int platform, string? key, string expected)
    {
        BootMediation(package);
        // Network 50002 has a test id that replaces its key under the debug package; 50027 has
        // none and keeps its own key. A missing key reads as empty text, not null.
        Assert.Equal(expected, Info(platform, "1", key).GetAppKey());
    }

    [Fact]
    public void Test_unit_ids_of_the_networks()
    {
        BootMediation();
        var applovin = new ApplovinPlatformClient();
        var id = applovin.GetTestUnitId(AdFormat.Reward, "u1");
        Assert.Equal(16, id.Length);
        // The id depends only on the format and the unit id: a second client gives the same 16
        // characters, and changing either input changes them.
        Assert.Equal(id, new ApplovinPlatformClient().GetTestUnitId(AdFormat.Reward, "u1"));
        Assert.NotEqual(id, applovin.GetTestUnitId(AdFormat.Reward, "u2"));
        Assert.NotEqual(id, applovin.GetTestUnitId(AdFormat.Banner, "u1"));
        // Here the given id is kept after the "#" and the prefix chooses the test creative.
        Assert.Equal("VID_HD_9_16_39S_APP_INSTALL#123", new FaceBookPlatformClient().GetTestUnitId(AdFormat.Reward, "123"));
        // This client gives a fixed test unit per format and ignores the id passed in, so a format
        // without one has to throw.
        Assert.Equal("ca-app-pub-3940256099942544/1033173712", new GooglePlatformClient().GetTestUnitId(AdFormat.Interstitial, "ignored"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GooglePlatformClient().GetTestUnitId(AdFormat.UnKnown, "x"));
        // This network has no test unit of its own and returns the id unchanged.
        Assert.Equal("u9", new AdxPlatformClient().GetTestUnitId(AdFormat.Banner, "u9"));
    }

    [Fact]
    public void The_registry_keeps_one_client_per_network_and_knows_each_networks_flags()
    {
        BootMediation();
        Assert.Same(PlatformExtension.GetPlatformClient(Platform.Admob), PlatformExtension.GetPlatformClient(Platform.Admob));
        Assert.IsType<AmazonPlatformClient>(PlatformExtension.GetPlatformClient(Platform.Aps));
        // CoreFramework is a platform value without a client. Creating one and looking up its
        // flags fail in different ways, because they are separate lookups.
        Assert.Equal("Dot support for platform CoreFramework", Assert.Throws<NotSupportedException>(() => PlatformExtension.CreatePlatformClient(Platform.CoreFramework)).Message);
        Assert.Equal("Don't found PlatformConfiguration Annotation for platform CoreFramework", Assert.Throws<KeyNotFoundException>(() => PlatformExtension.IsInitSucceedRequired(Platform.CoreFramework)).Message);
        Assert.Equal([false, false, true, true, true], new[] { Platform.Facebook, Platform.Admob, Platform.Adx, Platform.Applovin, Platform.Aps }.Select(PlatformExtension.IsInitSucceedRequired));
        Assert.Equal((true, false), PlatformExtension.GetMatchKeys(Platform.Facebook));
        // An unknown ad format gives null here instead of an exception.
        Assert.Null(PlatformExtension.CreateAdClient(Platform.Admob, AdFormat.UnKnown));
        // The registry refuses calls made from a worker thread.
        Assert.Throws<InvalidOperationException>(() => OnWorker(() => PlatformExtension.GetPlatformClient(Platform.Admob)));
    }

    [Fact]
    public void A_banner_client_of_an_unsupported_size_is_refused_and_single_ad_clients_are_shared()
    {
        BootMediation();
        var made = 0;
        // Each call returns a new array, so Same and NotSame show whether a client was reused, and
        // the counter shows how often the factory ran.
        PlatformExtension.AdClientFactory = (_, _) => new object[] { made++ };
        var unit = new PlatformMedium { platform_id = 50027, placement_id = "u1" };
        var client = PlatformExtension.GetPlatformClient(Platform.Applovin);
        var odd = new BannerRequestParameter("home", "27776", AdPosition.Bottom, new AdSize(320, 250));
        Assert.Equal("Do not support 320x250", Assert.Throws<NotSupportedException>(() => client.CreateAdClient(odd, new AdParameter(unit))).Message);
        var banner = new BannerRequestParameter("home", "27776", AdPosition.Bottom, AdSize.Banner);
        // The banner client is shared although each call passes a new AdParameter, so sharing does
        // not depend on that instance.
        Assert.Same(client.CreateAdClient(banner, new AdParameter(unit)), client.CreateAdClient(banner, new AdParameter(unit)));
        var inter = new RequestParameter(AdFormat.Interstitial, "home", "27777");
        Assert.NotSame(client.CreateAdClient(inter, new AdParameter(unit)), client.CreateAdClient(inter, new AdParameter(unit)));
        // One shared banner and two interstitials make 3; the refused 320x250 size never reached
        // the factory.
        Assert.Equal(3, made);
        // Equal sizes must have equal hash codes to find each other as dictionary keys.
        Assert.Equal(new AdSize(320, 50).GetHashCode(), AdSize.Banner.GetHashCode());
    }

    [Fact]
    public void An_ad_parameter_asks_for_the_test_unit_only_in_test_mode()
    {
        BootMediation(ReleasePackage);
        var unit = new PlatformMedium { platform_id = 50001, placement_id = "fb1" };
        Assert.Equal("fb1", new AdParameter(unit, new FaceBookPlatformClient(), AdFormat.Interstitial).ReqSdkUnitId);
        // Without this reset the release boot's state would still be there when the second boot
        // asks for test mode.
        ResetAll();
        BootMediation();
        Assert.Equal("IMG_16_9_APP_INSTALL#fb1", new AdParameter(unit, new FaceBookPlatformClient(), AdFormat.Interstitial).ReqSdkUnitId);
    }

    [Fact]
    public void The_exception_handler_drops_a_repeat_and_ignores_other_log_types()
    {
        BootMediation();
        var seen = new List<(ExceptionType, string)>();
        ExceptionHandler.ExceptionEvent += (t, c, _) => seen.Add((t, c));
        ExceptionHandler.Install();
        // The second Install must not subscribe again; if it did, the exception logged near the
        // end would be reported twice.
        ExceptionHandler.Install();
        // Three inner exceptions, two of them alike, are reported one by one and the repeat is
        // dropped, which leaves two events.
        var failure = new AggregateException(new InvalidOperationException("a"), new InvalidOperationException("a"), new ArgumentException("b"));
        OnWorker(() => ExceptionHandler.OnUnobservedTaskException(null, new UnobservedTaskExceptionEventArgs(failure)));
        // The call was made on a worker, and the events arrive only once frames have run.
        H.StepFrames(2);
        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.Equal(ExceptionType.Unobserved, s.Item1));
        Assert.EndsWith("******b", seen[1].Item2, StringComparison.Ordinal);
        // The text of the first event comes again after a different one and is reported, so a text
        // is not suppressed for good. The inner exceptions were never thrown, so their stack trace
        // is null and empty text is passed.
        OnWorker(() => ExceptionHandler.DispatchException(ExceptionType.Unobserved, seen[0].Item2, failure.InnerExceptions[0].StackTrace ?? string.Empty));
        H.StepFrames(2);
        Assert.Equal(3, seen.Count);
        // The extra entry is taken out so that the counts below start from 2 again.
        seen.RemoveAt(2);

        EngineLog.Warning("a warning");
        EngineLog.Error("an error");
        H.StepFrames(2);
        // Plain warnings and errors raise no event; only a logged exception does, as Observed.
        Assert.Equal(2, seen.Count);
        EngineLog.Exception(new InvalidOperationException("logged"), "ctx");
        H.StepFrames(2);
        Assert.Equal(ExceptionType.Observed, seen[^1].Item1);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Reflection_helpers_find_types_members_and_overloads()
    {
        // An empty and a null first argument both mean a search by full name alone, and an unknown
        // name gives null instead of throwing.
        Assert.Same(typeof(Derived), TypeHandler.FindClass("", typeof(Derived).FullName!));
        Assert.Same(typeof(Derived), TypeHandler.FindClass(null, typeof(Derived).FullName!));
        Assert.Null(TypeHandler.FindClass("", "No.Such.Type"));
        const BindingFlags inst = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var d = new Derived();
        // Reflection on Derived does not return a private field of Base, so the helper has to walk
        // up the base types.
        Assert.Equal(5, FieldHandler.GetInstanceFieldValue(d, "_secret", inst));
        FieldHandler.SetInstanceFieldValue(d, "_secret", 9, inst);
        Assert.Equal(9, FieldHandler.GetInstanceFieldValue(d, "_secret", inst));
        // The message names Object because the walk had reached the root type when it gave up.
        Assert.Equal("Field Object.nothing not found", Assert.Throws<MissingFieldException>(() => FieldHandler.GetField(typeof(Derived), "nothing", inst)).Message);
        Assert.True((bool)PropertyHandler.GetStaticPropertyValue(typeof(Base), "Flag", BindingFlags.Static | BindingFlags.Public)!);

        Assert.Equal("two:1,x", MethodHandler.InvokeInstanceMethod(d, "Call", [1, "x"], null, inst));
        // A null argument has no type to compare, so it must be accepted for the string parameter;
        // the overload is still chosen by two arguments.
        Assert.Equal("two:1,", MethodHandler.InvokeInstanceMethod(d, "Call", [1, null], null, inst));
        // The named value fills the parameter that the positional list left open, in place of its
        // default "d".
        Assert.Equal("opt:1,z", MethodHandler.InvokeInstanceMethod(d, "Opt", [1], new Dictionary<string, object?> { ["b"] = "z" }, inst));
        // Here b is given both by position and by name, so no overload fits and the call is
        // refused.
        Assert.Throws<MissingMethodException>(() => MethodHandler.InvokeInstanceMethod(d, "Opt", [1, "y"], new Dictionary<string, object?> { ["b"] = "z" }, inst));
        // A string cannot be passed as an int, so this ends as a missing method, not as a
        // conversion error.
        Assert.Throws<MissingMethodException>(() => MethodHandler.InvokeInstanceMethod(d, "Call", ["not a number"], null, inst));
    }

    private class Base
    {
#pragma warning disable IDE0044, CS0414
        /// <summary>
        /// Only reflection touches this field. It must stay private and in the base class, or the
        /// lookup through Derived would prove nothing.
        /// </summary>
        private int _secret = 5;
#pragma warning restore IDE0044, CS0414

        public static bool Flag => true;
    }

    /// <summary>
    /// Each method starts its text with its own word, so the result tells which overload ran and
    /// with which arguments.
    /// </summary>
    private sealed class Derived : Base
    {
        public string Call(int a) => "one:" + a;

        public string Call(int a, string? b) => "two:" + a + "," + b;

        public string Call(int a, string b, int c) => "three:" + a + b + c;

        public string Opt(int a, string b = "d") => "opt:" + a + "," + b;
    }
}
