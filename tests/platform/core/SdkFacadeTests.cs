/*
 * Covers the SDK facades that game code calls directly: conversion data parsing, cloud messages,
 * permissions and local notifications. Parsing is checked without a host, while the other tests
 * boot one and look at callbacks, logged errors or exceptions. The facades are static and hold
 * subscribers or back ends between calls, so a test that changes them relies on Reset to clear
 * them.
 */
using Engine;

namespace Platform.Core.Tests;

[Collection("Host")]
public sealed class SdkFacadeTests : HostTest
{
    /// <summary>
    /// JSON kinds keep their type: 1.5 is a double, 3 a long, true a bool, and a nested object
    /// stays as its raw JSON text. A null value keeps its key, unlike a missing key. Broken JSON, a
    /// top-level array and null input give an empty map instead of an exception.
    /// </summary>
    [Fact]
    public void Conversion_data_is_read_into_typed_values_and_bad_text_gives_an_empty_map()
    {
        var map = AppsFlyer.ConversionDataToDictionary("{\"campaign\":\"None\",\"af_cpi\":1.5,\"n\":3,\"is_first_launch\":true,\"adset\":null,\"x\":{\"a\":1}}");

        Assert.Equal("None", map["campaign"]);
        Assert.Equal(1.5, map["af_cpi"]);
        Assert.Equal(3L, map["n"]);
        Assert.Equal(true, map["is_first_launch"]);
        Assert.Null(map["adset"]);
        Assert.Equal("{\"a\":1}", map["x"]);
        Assert.False(map.ContainsKey("media_source"));

        Assert.Empty(AppsFlyer.ConversionDataToDictionary("{broken"));
        Assert.Empty(AppsFlyer.ConversionDataToDictionary("[1,2]"));
        Assert.Empty(AppsFlyer.ConversionDataToDictionary(null));
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_others_still_hear_the_event()
    {
        Boot();
        var heard = new List<string>();
        // The throwing handler is subscribed first, so the second one hears the message only if
        // delivery goes on after a failure.
        CloudMessaging.MessageReceived += _ => throw new InvalidOperationException("listener fault");
        CloudMessaging.MessageReceived += m => heard.Add(m.MessageId);

        CloudMessaging.RaiseMessageReceived(new CloudMessage { MessageId = "m" });
        // Reset drops the subscribers, which is why the second message does not appear in the
        // list.
        CloudMessaging.Reset();
        CloudMessaging.RaiseMessageReceived(new CloudMessage { MessageId = "after reset" });

        Assert.Equal(["m"], heard);
        Assert.Contains(Errors(), e => e.Contains("listener fault", StringComparison.Ordinal));
    }

    [Fact]
    public void Off_android_every_permission_is_held_and_a_request_is_granted_on_a_later_frame()
    {
        var host = Boot(new HostOptions { Platform = RuntimePlatform.Desktop });
        var granted = new List<string>();
        var callbacks = new PermissionCallbacks();
        callbacks.Granted += granted.Add;

        Assert.True(AndroidPermissions.HasUserAuthorized(AndroidPermissions.PostNotifications));
        AndroidPermissions.Request(AndroidPermissions.PostNotifications, callbacks);
        // The callback must not run inside Request; callers see the grant only once a frame has
        // been stepped.
        Assert.Empty(granted);
        host.Step();

        Assert.Equal([AndroidPermissions.PostNotifications], granted);
    }

    [Fact]
    public void On_android_without_a_back_end_the_sdk_calls_say_so()
    {
        Boot();
        // With the back ends cleared, a call must throw rather than return as if it had worked.
        AppsFlyer.Reset();
        AndroidPermissions.Reset();
        Assert.Throws<PlatformNotSupportedException>(() => AppsFlyer.Start());
        Assert.Throws<PlatformNotSupportedException>(() => AndroidPermissions.HasUserAuthorized(AndroidPermissions.PostNotifications));
        Assert.Throws<PlatformNotSupportedException>(() => LocalNotifications.CancelAll());
    }

    /// <summary>
    /// Clearing here also happens after a failed assertion, so a static subscriber does not leak
    /// into the next test.
    /// </summary>
    public override void Dispose()
    {
        CloudMessaging.Reset();
        base.Dispose();
    }
}
