using System.Globalization;
using Engine;

namespace Tubrio.Game.Services;

/// <summary>
/// The game's one gateway to the player-preference store: typed reads and writes over text keys, and the
/// names of the game's keys. Longs are stored as decimal text and bools as the integers 1 and 0, so values
/// written by earlier installs stay readable.
/// </summary>
public sealed class LocalDataSerializationManager : Script
{
    public readonly string privacyKey = "PrivacyPolicy";

    /// <summary>The notification-permission flag; the name stays because installed games hold it.</summary>
    public readonly string normalLevelKey = "NormalLevel";

    /// <summary>The level-progress record's normal level index, kept apart from the flag above.</summary>
    public readonly string normalLevelIndexKey = "NormalLevelIndex";

    public readonly string specialLevelKey = "SpecialLevel";
    public readonly string maxLevelKey = "MaxLevel";
    public readonly string lastArrivedNormalLevelKey = "LastArrivedNormalLevel";
    public readonly string lastArrivedSpecialLevelKey = "LastArrivedSpecialLevel";
    public readonly string lastPassedNormalLevelKey = "LastPassedNormalLevel";
    public readonly string lastPassedSpecialLevelKey = "LastPassedSpecialLevel";
    public readonly string soundEnable = "soundSwitch";
    public readonly string vibrateEnable = "vibrateSwitch";
    public readonly string firstAndroidPackagesKey = "FirstAndroidPackagesKey";

    public const string RemoteExpQuilloLevelKey = "remote_exp_quillo_level";
    public const string LocalExpSpecialTubeKey = "local_exp_special_tube";

    private const string _key_userlevel = "key_user_level";

    public static LocalDataSerializationManager? Instance { get; private set; }

    public int Userlevel
    {
        get => GetInt(_key_userlevel, 0);
        set => SetInt(_key_userlevel, value);
    }

    /// <summary>Forgets the instance (tests; the host reset destroys its node).</summary>
    public static void ResetInstance() => Instance = null;

    public void SetFloat(string key, float value) => PreferenceStore.SetFloat(key, value);

    public void SetInt(string key, int value) => PreferenceStore.SetInt(key, value);

    public void SetString(string key, string value) => PreferenceStore.SetString(key, value);

    public void SetLong(string key, long value) => PreferenceStore.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetBool(string key, bool b) => PreferenceStore.SetInt(key, b ? 1 : 0);

    public float GetFloat(string key, float defaultValue) => PreferenceStore.GetFloat(key, defaultValue);

    public int GetInt(string key, int defaultValue) => PreferenceStore.GetInt(key, defaultValue);

    public string GetString(string key, string defalutStr) => PreferenceStore.GetString(key, defalutStr);

    public long GetLong(string key, long defaultValue)
    {
        var text = PreferenceStore.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }

        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// A missing key gives the default; 1 is true and any other stored integer false, so a flag whose
    /// default is true can still be stored false.
    /// </summary>
    public bool GetBool(string key, bool defalutValue)
    {
        if (!PreferenceStore.HasKey(key))
        {
            return defalutValue;
        }

        return PreferenceStore.GetInt(key, 0) == 1;
    }

    public void Save() => PreferenceStore.Save();

    protected override void OnCreate()
    {
        if (Instance is not null && !Nodes.IsNone(Instance) && !ReferenceEquals(Instance, this))
        {
            Nodes.DestroyImmediate(Node);
            return;
        }

        Instance = this;
        Nodes.Persist(Node);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
