/*
 * Reports at each boot whether notifications are allowed, and asks for the permission where
 * Android has one to ask for. SendNotificationGrantEvent, called from InitGame, picks the way by
 * API level and sends the answer through SendAccess, at once or from a callback. The Java queries
 * turn a failed call into a cautious answer, 0 or false, so a platform without them does not stop
 * the boot.
 */
using System.Globalization;
using Engine;
using Tubrio.Game.Services;
using Velkit.Analysis;

namespace Tubrio.Game.Start;

/// <summary>The boot's notification-permission step and the Android queries behind it.</summary>
public sealed partial class GameStart
{
    private static void SendNotificationGrantEvent()
    {
        var api = GetSdkInt();
        // From API 33 on, notifications are a runtime permission. Levels 26 to 32 only have the
        // setting to read, and below 26, or with the 0 of a failed read, nothing is asked or sent.
        if (api >= 33)
        {
            EngineLog.Log("Android API 版本大于 33");
            var granted = HasPermission();
            var store = LocalDataSerializationManager.Instance;
            // A missing store counts as not settled, so the player can still be asked.
            var settled = store?.GetBool(store.normalLevelKey, false) ?? false;
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "权限状态:{0} 是否申请过通知权限{1}", granted, settled));
            // Here the answer is known, so it is sent without a dialog. The stored flag keeps
            // later boots on this path even if the permission is withdrawn; they then report
            // "False".
            if (granted || settled)
            {
                SendAccess(granted);
                store?.SetBool(store.normalLevelKey, true);
                return;
            }

            // The handlers are attached before the request, so an early answer is not lost.
            // Request does not hold up the boot: the event follows when the player answers,
            // perhaps after later boot steps.
            var callbacks = new PermissionCallbacks();
            callbacks.Granted += permission =>
            {
                EngineLog.Log("权限已授予: " + permission);
                SendAccess(true);
            };
            callbacks.Denied += permission =>
            {
                EngineLog.Log("权限被拒绝: " + permission);
                SendAccess(false);
            };
            callbacks.DeniedDontAskAgain += permission =>
            {
                EngineLog.Log("权限被拒绝: " + permission);
                SendAccess(false);
            };
            try
            {
                AndroidPermissions.Request(NotificationPermission, callbacks);
            }
            catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException)
            {
                // When the request cannot be made no callback is relied on, and no access event is
                // sent from here.
                EngineLog.Error("The notification permission could not be asked: " + e.Message);
            }
        }
        else if (api >= 26)
        {
            var enabled = AreNotificationsEnabled();
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Android API 版本小于 33,权限状态：{0}", enabled));
            SendAccess(enabled);
        }
    }

    /// <summary>
    /// The value goes out as the text "True" or "False", the same form on each path, so the answers
    /// can be compared.
    /// </summary>
    private static void SendAccess(bool access) =>
        AnalysisFacade.TrackEvent("notification_access_grant", new EventParameter("access", access ? "True" : "False"));

    private static bool HasPermission()
    {
        try
        {
            return AndroidPermissions.HasUserAuthorized(NotificationPermission);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException or JavaException)
        {
            EngineLog.Error("The notification permission could not be read; taken as not granted: " + e.Message);
            return false;
        }
    }

    /// <summary>The Android API level; 0 where it cannot be read (nothing is asked then).</summary>
    public static int GetSdkInt()
    {
        try
        {
            // The dollar sign names the nested Java class VERSION inside Build.
            return Java.GetStatic<int>("android.os.Build$VERSION", "SDK_INT");
        }
        catch (Exception e) when (e is PlatformNotSupportedException or JavaException or InvalidCastException)
        {
            EngineLog.Warning("The Android API level could not be read: " + e.Message);
            return 0;
        }
    }

    public static bool AreNotificationsEnabled()
    {
        try
        {
            // Goes through the AndroidX compatibility class, so the app has to contain that
            // library; without it the call fails and the answer is false.
            var manager = Java.CallStatic<JavaObject>("androidx.core.app.NotificationManagerCompat", "from", Java.CurrentActivity);
            return manager.Call<bool>("areNotificationsEnabled");
        }
        catch (Exception e) when (e is PlatformNotSupportedException or JavaException or InvalidCastException)
        {
            EngineLog.Error("areNotificationsEnabled failed; taken as not granted: " + e.Message);
            return false;
        }
    }
}
