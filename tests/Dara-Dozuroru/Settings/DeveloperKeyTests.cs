/*
 * Checks where the attribution key is taken from and that it doesn't show up in what the app
 * writes. The first test calls LocalSecrets.Read on its own with different inputs; the other two
 * boot the app, step it until the packages have settled, and look at the loaded settings and the
 * messages. The environment variable is state of the whole process, which the first two tests set
 * before anything reads it.
 */
using Engine;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Keystel.Settings.Tests;

/// <summary>The attribution developer key lives outside the source tree and never reaches a log or a text form.</summary>
public sealed class DeveloperKeyTests : SettingsTestBase
{
    /// <summary>
    /// Two distinct values, so a result shows which source it came from.
    /// </summary>
    private const string EnvKey = "EnvKey0123456789abcdef";
    private const string FileKey = "FileKey0123456789abcde";

    [Theory]
    [InlineData(EnvKey, """{ "attributionDevKey": "FileKey0123456789abcde" }""", EnvKey, null)]
    [InlineData("", """{ "attributionDevKey": "FileKey0123456789abcde", "socialClientToken": "t" }""", FileKey, null)]
    [InlineData(null, null, "", null)]
    [InlineData(null, """{ "socialClientToken": "t" }""", "", null)]
    [InlineData(null, """{ "attributionDevKey": 42 }""", "", null)]
    [InlineData(null, """[ "attributionDevKey" ]""", "", null)]
    [InlineData(null, """{ "attributionDevKey": "FileKey0123456789abcde" """, "", "could not be read")]
    public void The_key_comes_from_the_environment_else_the_secrets_file(string? environment, string? file, string expected, string? warning)
    {
        // Null removes the variable, so no earlier value decides the row.
        Environment.SetEnvironmentVariable(AnalysisSettingProvider.DevKeyVariable, environment);
        if (file is not null)
        {
            WriteSecrets(file);
        }

        var key = LocalSecrets.Read(AnalysisSettingProvider.DevKeyVariable, AnalysisSettingProvider.DevKeySecret, DataPath);

        Assert.Equal(expected, key);
        if (warning is not null)
        {
            // Unreadable JSON must give exactly one such warning, and that line must not quote the
            // content it failed on.
            var line = Assert.Single(Messages, m => m.Contains(warning, StringComparison.Ordinal));
            Assert.DoesNotContain(FileKey, line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_started_app_uses_the_key_and_no_log_file_text_form_or_call_record_holds_it()
    {
        Environment.SetEnvironmentVariable(AnalysisSettingProvider.DevKeyVariable, EnvKey);
        // Both sources are filled, so the settings check below also shows that the environment
        // wins.
        WriteSecrets($$"""{ "attributionDevKey": "{{FileKey}}" }""");
        var standardError = new StringWriter();
        var saved = Console.Error;
        // Console.Error is global to the process, so the finally block puts it back even when the
        // start fails.
        Console.SetError(standardError);
        try
        {
            Boot();
            StepUntil(() => Packages.All(p => StatusOf(p) is Status.Initialized or Status.InitializeFailed), "every package to start");
        }
        finally
        {
            Console.SetError(saved);
        }

        var settings = AnalysisSetting.LoadSettings();
        Assert.Equal(EnvKey, settings.AppsFlyerSetting.DevKey);
        // The text form masks the key with asterisks, at least 22 in a row for this one.
        Assert.Contains(new string('*', EnvKey.Length), settings.AppsFlyerSetting.ToString(), StringComparison.Ordinal);
        // Everything the start wrote is on disk before it is read back.
        Assert.True(Keystel.Archive.Archives.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(Velkit.Core.Model.StorageWrites.Flush(TimeSpan.FromSeconds(10)));
        // The secrets file is left out, being the place meant to hold a key. The query runs only
        // at ToArray below, after both flushes.
        var written = Directory.EnumerateFiles(DataPath, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != LocalSecrets.FileName)
            .Select(f => (File: f, Text: Tubrio.Testing.SimFiles.ReadShared(f)));
        var texts = written.Concat([(File: "settings", Text: settings.ToString()), (File: "stderr", Text: standardError.ToString()), (File: "log", Text: string.Join("\n", Messages))]).ToArray();
        // Guards against an empty search: the log file must be among the texts.
        Assert.Contains(texts, t => t.File.EndsWith("logcat.txt", StringComparison.Ordinal));
        Assert.All(texts, t => Assert.False(t.Text.Contains(EnvKey, StringComparison.Ordinal), t.File + " holds the key"));
    }

    [Fact]
    public void Without_a_key_the_start_says_where_to_put_it_and_the_attribution_sdk_stays_off()
    {
        Boot();
        StepUntil(() => Packages.All(p => StatusOf(p) is Status.Initialized or Status.InitializeFailed), "every package to start");

        Assert.Equal(string.Empty, AnalysisSetting.LoadSettings().AppsFlyerSetting.DevKey);
        // One message has to name both places, the variable and the JSON property. The names are
        // spelled out, so changing either in the message fails here.
        Assert.Contains(Messages, m => m.Contains("TUBRIO_ATTRIBUTION_DEV_KEY", StringComparison.Ordinal) && m.Contains("\"attributionDevKey\"", StringComparison.Ordinal));
        Assert.Contains(Messages, m => m.Contains("without a developer key", StringComparison.Ordinal));
    }
}
