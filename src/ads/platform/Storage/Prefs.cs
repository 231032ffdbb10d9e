using System.Globalization;
using Adwyn.Core.Utils;
using Engine;

namespace Adwyn.Core.Storage.Plugins
{
    /// <summary>A typed key-value store; every getter gives its default for an absent key.</summary>
    public interface IPrefs
    {
        void SetString(string key, string value);

        string GetString(string key, string defaultValue);

        void SetInt(string key, int value);

        int GetInt(string key, int defaultValue);

        void SetFloat(string key, float value);

        float GetFloat(string key, float defaultValue);

        void SetLong(string key, long value);

        long GetLong(string key, long defaultValue);

        void SetBool(string key, bool value);

        bool GetBool(string key, bool defaultValue);

        bool HasKey(string key);

        void Remove(string key);
    }
}

namespace Adwyn.Core.Storage.Plugins.Android
{
    /// <summary>The native ad plug-in's store, shared with the native side and the consent platform.</summary>
    public sealed class PrefsImpl : IPrefs
    {
        public const string JavaClass = "com.gamehost.ads.plugins.PrefsManager";

        public void SetString(string key, string value) => Java.CallStatic(JavaClass, "putString", key, value);

        public string GetString(string key, string defaultValue) => Java.CallStatic<string>(JavaClass, "getString", key, defaultValue) ?? defaultValue;

        public void SetInt(string key, int value) => Java.CallStatic(JavaClass, "putInt", key, value);

        public int GetInt(string key, int defaultValue) => Java.CallStatic<int>(JavaClass, "getInt", key, defaultValue);

        public void SetFloat(string key, float value) => Java.CallStatic(JavaClass, "putFloat", key, value);

        public float GetFloat(string key, float defaultValue) => Java.CallStatic<float>(JavaClass, "getFloat", key, defaultValue);

        public void SetLong(string key, long value) => Java.CallStatic(JavaClass, "putLong", key, value);

        public long GetLong(string key, long defaultValue) => Java.CallStatic<long>(JavaClass, "getLong", key, defaultValue);

        public void SetBool(string key, bool value) => Java.CallStatic(JavaClass, "putBoolean", key, value);

        public bool GetBool(string key, bool defaultValue) => Java.CallStatic<bool>(JavaClass, "getBoolean", key, defaultValue);

        public bool HasKey(string key) => Java.CallStatic<bool>(JavaClass, "contains", key);

        public void Remove(string key) => Java.CallStatic(JavaClass, "remove", key);
    }
}

namespace Adwyn.Core.Storage.Plugins.Gamehost
{
    /// <summary>The engine's player-preference store: longs as decimal text, bools as 1 or 0.</summary>
    public sealed class PrefsImpl : IPrefs
    {
        public void SetString(string key, string value) => PreferenceStore.SetString(key, value);

        public string GetString(string key, string defaultValue) => PreferenceStore.GetString(key, defaultValue);

        public void SetInt(string key, int value) => PreferenceStore.SetInt(key, value);

        public int GetInt(string key, int defaultValue) => PreferenceStore.GetInt(key, defaultValue);

        public void SetFloat(string key, float value) => PreferenceStore.SetFloat(key, value);

        public float GetFloat(string key, float defaultValue) => PreferenceStore.GetFloat(key, defaultValue);

        public void SetLong(string key, long value) => APlayerPrefs.SetLong(key, value);

        public long GetLong(string key, long defaultValue) => APlayerPrefs.GetLong(key, defaultValue);

        public void SetBool(string key, bool value) => APlayerPrefs.SetBool(key, value);

        public bool GetBool(string key, bool defaultValue) => APlayerPrefs.GetBool(key, defaultValue);

        public bool HasKey(string key) => PreferenceStore.HasKey(key);

        public void Remove(string key) => PreferenceStore.DeleteKey(key);
    }
}

namespace Adwyn.Core
{
    /// <summary>The engine's player-preference store with the package's long and bool encodings.</summary>
    public static class APlayerPrefs
    {
        public static void SetString(string key, string value) => PreferenceStore.SetString(key, value);

        public static string GetString(string key, string defaultValue) => PreferenceStore.GetString(key, defaultValue);

        public static void SetInt(string key, int value) => PreferenceStore.SetInt(key, value);

        public static int GetInt(string key, int defaultValue) => PreferenceStore.GetInt(key, defaultValue);

        public static void SetFloat(string key, float value) => PreferenceStore.SetFloat(key, value);

        public static float GetFloat(string key, float defaultValue) => PreferenceStore.GetFloat(key, defaultValue);

        public static void SetLong(string key, long value) => PreferenceStore.SetString(key, value.ToString(CultureInfo.InvariantCulture));

        /// <summary>A stored text that is not a number gives the default (another writer may have put text there).</summary>
        public static long GetLong(string key, long defaultValue)
        {
            var text = PreferenceStore.GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture));
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                return value;
            }

            L.W($"APlayerPrefs -> {key} holds \"{text.ToAnalysisEventValue()}\", not a number; using {defaultValue}.");
            EngineLog.Warning($"ad preference {key} is not a number; using its default.");
            return defaultValue;
        }

        public static void SetBool(string key, bool value) => PreferenceStore.SetInt(key, value ? 1 : 0);

        public static bool GetBool(string key, bool defaultValue) => PreferenceStore.GetInt(key, defaultValue ? 1 : 0) == 1;

        public static bool HasKey(string key) => PreferenceStore.HasKey(key);

        public static void Remove(string key) => PreferenceStore.DeleteKey(key);
    }
}
