/*
 * Checks that preferences written through PreferenceStore reach prefs.json and come back in a
 * later host. Each test boots on its own data directory, and Restart stands for a new process by
 * resetting the host and booting again on the same path. Values get to disk by quitting, by
 * entering the background or by Save, and tests then read them back through the store or straight
 * from the file.
 */
using Engine;

namespace Platform.Core.Tests;

[Collection("Host")]
public sealed class PreferenceStoreTests : HostTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID keeps tests from seeing each other's
    /// files.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tubrio-prefs-tests", Guid.NewGuid().ToString("N"));

    private string PrefsPath => Path.Combine(_data, "prefs.json");

    /// <summary>
    /// The log handler is attached before Boot so that messages logged while the preferences load
    /// also land in Logged.
    /// </summary>
    private void Restart()
    {
        Host.Reset();
        EngineLog.SetConsole(LogText);
        EngineLog.MessageReceivedThreaded += (m, _, t) =>
        {
            lock (Logged)
            {
                Logged.Add((t, m));
            }
        };
        Boot(new HostOptions { DataPath = _data });
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        Boot(new HostOptions { DataPath = _data });
        PreferenceStore.SetInt("NormalLevel", 42);
        PreferenceStore.SetFloat("volume", 0.1f);
        PreferenceStore.SetString("name", "Łucja 你好 \"quoted\"");
        // No Save is called here: quitting and the step after it have to write the values.
        App.Quit();
        Headless!.Step();

        Restart();

        Assert.Equal(42, PreferenceStore.GetInt("NormalLevel"));
        Assert.Equal(0.1f, PreferenceStore.GetFloat("volume"));
        Assert.Equal("Łucja 你好 \"quoted\"", PreferenceStore.GetString("name"));
        // A get of another type answers the default.
        Assert.Equal(7, PreferenceStore.GetInt("name", 7));
        Assert.Equal(string.Empty, PreferenceStore.GetString("NormalLevel"));
        Assert.False(PreferenceStore.HasKey("missing"));
    }

    [Fact]
    public void Going_to_the_background_saves()
    {
        var host = Boot(new HostOptions { DataPath = _data });
        PreferenceStore.SetInt("soundSwitch", 1);
        host.Host.EnterBackground();

        Assert.Contains("soundSwitch", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_previous_values()
    {
        Boot(new HostOptions { DataPath = _data });
        PreferenceStore.SetInt("NormalLevel", 5);
        PreferenceStore.Save();
        // A crash mid-save leaves a half-written temporary file and the old record untouched.
        File.WriteAllText(PrefsPath + ".tmp", "{\"ints\":{\"NormalLevel\":6");

        Restart();

        Assert.Equal(5, PreferenceStore.GetInt("NormalLevel"));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The cases are cut-off JSON, a root that is not an object, a value of the wrong type and text
    /// that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_set_aside_and_never_overwritten(string content)
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(PrefsPath, content);

        var host = Boot(new HostOptions { DataPath = _data });
        Assert.False(PreferenceStore.HasKey("a"));
        PreferenceStore.SetInt("b", 2);
        host.Host.EnterBackground();

        var aside = Directory.GetFiles(_data, "prefs.json.bad-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(Errors(), e => e.Contains("corrupt"));
        // The new value goes to the usual path, while the bad content lives on under the other
        // name.
        Assert.Contains("\"b\"", File.ReadAllText(PrefsPath));
    }

    /// <summary>
    /// Deletes the directory after the base teardown, so anything written during it goes too. A
    /// directory that was never created is no error.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
