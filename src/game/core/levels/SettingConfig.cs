/*
 * Exposes two preference archives as typed properties that go to the archive on each access, so no
 * value is cached here. Create looks the archive up by name and is the way in, as the constructors
 * are private. Reading a version can also write one, through ReadVersion.
 */
using Keystel.Archive;

namespace Tubrio.Game.Levels;

/// <summary>The sound and vibration switches in the archive "key_game_setting".</summary>
public sealed class SettingConfig
{
    /// <summary>
    /// Part of the stored data's identity, like the keys below: renaming it would leave saved
    /// switches unread.
    /// </summary>
    public const string ArchiveName = "key_game_setting";

    private readonly IPreferenceArchive _archive;

    private SettingConfig(IPreferenceArchive archive) => _archive = archive;

    public bool SoundEnable
    {
        get => _archive.GetBool("key_sound_enable", true);
        set => _archive.SetBool("key_sound_enable", value);
    }

    public bool VibrateEnable
    {
        get => _archive.GetBool("key_vibrate_enable", true);
        set => _archive.SetBool("key_vibrate_enable", value);
    }

    public static SettingConfig Create() => new(Archives.GetArchive<IPreferenceArchive>(ArchiveName));
}

/// <summary>The install and current version in the archive "key_version_config".</summary>
public sealed class VersionConfig
{
    public const string ArchiveName = "key_version_config";

    /// <summary>The version that introduced the archive; installs before it read as this one.</summary>
    public const string FirstVersion = "1.0.3";

    private readonly IPreferenceArchive _archive;

    private VersionConfig(IPreferenceArchive archive) => _archive = archive;

    public string InstallVersion
    {
        // Assign before the first read when the version differs from FirstVersion, since that read
        // fills an empty entry.
        get => ReadVersion("key_install_version");
        set => _archive.SetText("key_install_version", value);
    }

    public string CurrentVersion
    {
        get => ReadVersion("key_current_version");
        set => _archive.SetText("key_current_version", value);
    }

    public bool VersionFrom103
    {
        get => _archive.GetBool("key_version_from_103", false);
        set => _archive.SetBool("key_version_from_103", value);
    }

    public static VersionConfig Create() => new(Archives.GetArchive<IPreferenceArchive>(ArchiveName));

    private string ReadVersion(string key)
    {
        // Empty text counts as absent, so a version set to an empty string reads back as 1.0.3.
        var text = _archive.GetText(key, string.Empty);
        if (!string.IsNullOrEmpty(text))
        {
            return text;
        }

        // Stored as well as returned, so changing FirstVersion later leaves entries already filled
        // as they are.
        _archive.SetText(key, FirstVersion);
        return FirstVersion;
    }
}
