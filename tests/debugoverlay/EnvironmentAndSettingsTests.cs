#pragma warning disable CS0618 // the legacy front end is what these tests drive
using Engine;
using Engine.Overlay;
using Keystel.DaraDozuroru;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests.SettingsNames
{
public sealed class VibrationSettings
{
    public override string ToString() => "levels";
}

public sealed class AnalysisSetting
{
    public int Value { get; set; } = 1;

    public override string ToString() => "Value: " + Value;
}

public sealed class MySettingThing
{
}

public abstract class Filler
{
    public override string ToString() => "filler " + GetType().Name;
}

public sealed class F1 : Filler { }
public sealed class F2 : Filler { }
public sealed class F3 : Filler { }
public sealed class F4 : Filler { }
public sealed class F5 : Filler { }
public sealed class F6 : Filler { }
public sealed class F7 : Filler { }
public sealed class F8 : Filler { }
}

namespace Vexa.DebugOverlay.Tests
{
using Vexa.DebugOverlay.Tests.SettingsNames;

public sealed class EnvironmentAndSettingsTests : LegacyTestBase
{
    private static string[] Labels(Element? area) =>
        area is null ? [] : Descendants(area).OfType<TextLabel>().Where(l => l is not PushButton).Select(l => l.Text).ToArray();

    private static IEnumerable<Element> Descendants(Element e)
    {
        foreach (var c in e.Children)
        {
            yield return c;
            foreach (var d in Descendants(c))
            {
                yield return d;
            }
        }
    }

    [Fact]
    public void Both_environment_panels_have_the_five_pages_in_order()
    {
        string[] titles = ["设备信息", "屏幕信息", "内存信息", "项目信息", "美术品质"];
        Assert.Equal(titles, new EnvironmentPanel().Pages.Select(p => p.Title));
        Assert.Equal(titles, new LegacyEnvironmentPanel().Pages.Select(p => p.Title));
    }

    public static TheoryData<string[], int, string> Qualities => new()
    {
        { ["Only"], 0, "图形质量：Only [最低]" },
        { ["Low", "Mid", "High"], 0, "图形质量：Low [最低]" },
        { ["Low", "Mid", "High"], 1, "图形质量：Mid" },
        { ["Low", "Mid", "High"], 2, "图形质量：High [最高]" },
    };

    [Theory]
    [MemberData(nameof(Qualities))]
    public void The_quality_line_marks_the_lowest_and_highest_levels(string[] names, int level, string line)
    {
        BootHost();
        QualityLevels.Configure(names, level);
        Assert.Equal(line, EnvironmentFacts.Quality());
    }

    [Fact]
    public void The_retained_quality_page_is_stale_until_redrawn_and_the_legacy_one_live()
    {
        BootHost();
        QualityLevels.Configure(["Low", "Mid", "High"], 2);
        var panel = new EnvironmentPanel();
        panel.OnInitialized();
        panel.Select(4);
        Assert.Contains("图形质量：High [最高]", Labels(panel.PageArea));
        var before = panel.PageArea!.Children.ToArray();
        panel.Select(4);
        Assert.Equal(before, panel.PageArea.Children);

        QualityLevels.DecreaseLevel();
        Assert.Contains("图形质量：High [最高]", Labels(panel.PageArea));
        panel.Select(0);
        panel.Select(4);
        Assert.Contains("图形质量：Mid", Labels(panel.PageArea));

        DebugBox.OpenPanel<LegacyEnvironmentPanel>();
        var legacy = (LegacyEnvironmentPanel)ObsoleteDebugBox.Get()!.FindSingleWindowByPanel<LegacyEnvironmentPanel>()!.Panel;
        legacy.Selected = 4;
        H.Step();
        Assert.True(Shows("图形质量：Mid"));
        TapText("降低一级图形质量");
        H.Step();
        Assert.True(Shows("图形质量：Low [最低]"));
        TapText("美术品质");
        Assert.Equal(4, legacy.Selected);
        TapText("屏幕信息");
        Assert.Equal(1, legacy.Selected);
    }

    [Fact]
    public void Full_screen_twice_returns_to_the_start_and_memory_shows_whole_megabytes()
    {
        BootHost();
        var start = ScreenInfo.FullScreen;
        EnvironmentFacts.ToggleFullScreen();
        Assert.NotEqual(start, ScreenInfo.FullScreen);
        EnvironmentFacts.ToggleFullScreen();
        Assert.Equal(start, ScreenInfo.FullScreen);
        Assert.Equal("1MB", EnvironmentFacts.Mb(1_500_000));
        Assert.Equal("0MB", EnvironmentFacts.Mb(999_999));
    }

    [Fact]
    public void Only_the_retained_memory_page_ends_with_the_company_and_the_device_id_shows_in_debug_packages_only()
    {
        BootHost();
        Assert.StartsWith("公司名称：", EnvironmentFacts.Memory(withCompany: true)[^1], StringComparison.Ordinal);
        Assert.DoesNotContain(EnvironmentFacts.Memory(withCompany: false), l => l.StartsWith("公司名称：", StringComparison.Ordinal));
        Assert.Equal(5, EnvironmentFacts.Memory(withCompany: false).Length);
        Assert.Contains("测试数据：False", EnvironmentFacts.Project(legacy: true));
        Assert.DoesNotContain("测试数据：False", EnvironmentFacts.Project(legacy: false));

        EnvironmentFacts.IsDebugPackage = () => true;
        Assert.Equal("设备标识：" + DeviceInfo.DeviceUniqueIdentifier, EnvironmentFacts.System()[^1]);
        EnvironmentFacts.IsDebugPackage = () => false;
        Assert.Equal("设备标识：******", EnvironmentFacts.System()[^1]);
        Assert.Equal(14, EnvironmentFacts.System().Length);
    }

    [Theory]
    [InlineData(typeof(VibrationSettings), "Vibration")]
    [InlineData(typeof(AnalysisSetting), "Analysis")]
    [InlineData(typeof(MySettingThing), "MyThing")]
    public void Settings_titles_drop_Settings_then_Setting(Type type, string title) => Assert.Equal(title, SettingsText.TitleOf(type));

    [Fact]
    public void Settings_pages_mask_credentials_and_keep_configuration_keys()
    {
        var text = SettingsText.Mask("DevKey: abc123\nFacebookClientToken:tok1, RemoteConfigKey: rc_key\napi_secret=s3 Password：pw ok: fine");
        Assert.Equal("DevKey: ******\nFacebookClientToken:******, RemoteConfigKey: rc_key\napi_secret=****** Password：****** ok: fine", text);
        Assert.Equal("DevKey: 未配置", SettingsText.Mask("DevKey: 未配置"));
    }

    [Fact]
    public void The_settings_panels_list_the_store_show_changes_at_the_next_selection_and_lay_the_grid_in_rows_of_five()
    {
        BootHost();
        var analysis = new AnalysisSetting();
        SettingStore.RegisterSettings(analysis);
        SettingStore.RegisterSettings(new VibrationSettings());
        var panel = new SettingsPanel();
        panel.OnInitialized();
        var before = SettingStore.GetAllSettings().Length;
        Assert.Equal(before, panel.Drawers.Count);
        var index = panel.Drawers.ToList().FindIndex(d => d.Settings == analysis);
        panel.Select(index);
        Assert.Contains("Value: 1", Labels(panel.PageArea));
        analysis.Value = 2;
        Assert.Contains("Value: 1", Labels(panel.PageArea));
        panel.Select(index == 0 ? 1 : 0);
        panel.Select(index);
        Assert.Contains("Value: 2", Labels(panel.PageArea));

        Filler[] fillers = [new F1(), new F2(), new F3(), new F4(), new F5(), new F6(), new F7(), new F8()];
        foreach (var filler in fillers.Take(10 - before))
        {
            typeof(SettingStore).GetMethod(nameof(SettingStore.RegisterSettings))!.MakeGenericMethod(filler.GetType()).Invoke(null, [filler]);
        }

        DebugBox.OpenPanel<LegacySettingsPanel>();
        H.Step();
        var legacy = (LegacySettingsPanel)ObsoleteDebugBox.Get()!.FindSingleWindowByPanel<LegacySettingsPanel>()!.Panel;
        Assert.Equal(10, legacy.Titles.Length);
        var rows = legacy.Titles.Select(t => Find(t).Center.Y).Distinct().Count();
        var columns = legacy.Titles.Select(t => Math.Round(Find(t).Center.X)).Distinct().Count();
        Assert.Equal(2, rows);
        Assert.Equal(5, columns);
    }

    [Fact]
    public void The_legacy_settings_panel_says_when_the_store_is_empty()
    {
        BootHost();
        Assert.Empty(SettingStore.GetAllSettings());
        DebugBox.OpenPanel<LegacySettingsPanel>();
        H.Step();
        Assert.True(Shows("未找到已注册的公共库设置"));
        var panel = new SettingsPanel();
        panel.OnInitialized();
        Assert.Equal(-1, panel.Selected);
        Assert.Empty(panel.Tabs);
    }
}
}
