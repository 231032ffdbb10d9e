/*
 * Checks that the overlay's settings panel lists what SettingStore holds, in the store's order,
 * and that its legacy twin shows the same titles. The test sets the developer key variable, boots
 * through the base class, opens both panels, then proves that the key was loaded but is absent
 * from the described text.
 */
#pragma warning disable CS0618 // the legacy twin is checked too
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Keystel.Settings.Tests;

/// <summary>The overlay's settings pages over the shipped settings.</summary>
public sealed class SettingsPanelTests : SettingsTestBase
{
    [Fact]
    public void The_shipped_settings_are_the_first_pages_in_registration_order_and_hide_the_developer_key()
    {
        // Set before Boot because the base constructor has cleared the variable; Dispose puts the
        // saved value back.
        Environment.SetEnvironmentVariable(AnalysisSettingProvider.DevKeyVariable, "PanelKey0123456789abc");
        Boot();
        var panel = new SettingsPanel();
        panel.OnInitialized();
        string[] shipped = ["RemoteConfig", "Vibration", "Experiment", "Logger", "UserValueEvent", "CoreEvent", "Notifications", "Core", "Analysis"];
        Assert.Equal(shipped, panel.Drawers.Select(d => d.Title).Where(shipped.Contains));
        Assert.Equal(SettingStore.GetAllSettings().Select(SettingsText.TitleOf), panel.Drawers.Select(d => d.Title));

        var legacy = new LegacySettingsPanel();
        legacy.OnInitialized();
        Assert.Equal(panel.Drawers.Select(d => d.Title), legacy.Titles);

        var analysis = panel.Drawers.First(d => d.Title == "Analysis");
        var text = SettingsText.Describe(analysis.Settings);
        var key = AnalysisSetting.LoadSettings().AppsFlyerSetting.DevKey;
        // Proves the key was loaded; with no key in the settings, the check on the text would show
        // nothing.
        Assert.Equal("PanelKey0123456789abc", key);
        Assert.DoesNotContain(key!, text, StringComparison.Ordinal);
    }
}
