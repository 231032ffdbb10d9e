/*
 * Covers the kernel's loggers and its settings store. A Logger filters by its level mask and hands
 * what passes to the installed printer, or to DefaultPrinter, which writes to the engine console,
 * when none is installed. Settings are held one object per type, created on first read and
 * replaced by registration. The two meet in the kernel's own logger, which takes its mask from the
 * settings once. Printers are installed statically, so a test that checks filtering puts in a
 * Capture before it logs.
 */
using Engine;
using Keystel.DaraDozuroru;

namespace Keystel.Kernel.Tests;

public sealed class LoggingAndSettingsTests : KernelTestBase
{
    private sealed class Capture : IPrinter
    {
        public List<(string? Tag, object? Log, LogLevel Level)> Seen { get; } = new();

        public void Println(string? tag, object? log, LogLevel level) => Seen.Add((tag, log, level));
    }

    /// <summary>
    /// Supplies its own logger through ILoggerProvider, which must win over one built from its Id
    /// "Pkg".
    /// </summary>
    private sealed class OwnLoggerPackage : TestPackage, ILoggerProvider
    {
        public static readonly Logger Own = new("own", LogLevel.All);

        public OwnLoggerPackage()
            : base("Pkg")
        {
        }

        public ILogger Provider => Own;
    }

    private sealed class NoIdPackage : TestPackage
    {
        public NoIdPackage()
            : base("x")
        {
        }

        /// <summary>
        /// A null Id forces the fallback to the type name.
        /// </summary>
        public override string Id => null!;
    }

    private sealed class ModuleSettings : PackageModuleSettings<ModuleSettings>
    {
    }

    /// <summary>
    /// One shared bit is enough: mask Info passes Debug | Info. Mask 30 lacks the Debug bit but
    /// holds the Info bit, so it drops Debug and passes Info. A level of None shares no bit with
    /// any mask and is dropped even by All.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.None, LogLevel.Fatal, false)]
    [InlineData(LogLevel.All, LogLevel.Debug, true)]
    [InlineData(LogLevel.All, LogLevel.Fatal, true)]
    [InlineData((LogLevel)30, LogLevel.Debug, false)]
    [InlineData((LogLevel)30, LogLevel.Info, true)]
    [InlineData(LogLevel.Info, LogLevel.Debug | LogLevel.Info, true)]
    [InlineData(LogLevel.All, LogLevel.None, false)]
    public void Logger_passes_a_message_only_when_its_level_shares_a_bit_with_the_mask(LogLevel mask, LogLevel level, bool printed)
    {
        var printer = new Capture();
        LogUtils.InstallDefaultPrinter(printer);

        new Logger("[T]", mask).Log("m", level);

        Assert.Equal(printed ? 1 : 0, printer.Seen.Count);
    }

    /// <summary>
    /// The most severe bit picks the console type, so Error | Debug is written as Error. None is
    /// still written, as a plain Log, because the mask is applied by Logger and this test calls the
    /// printer directly.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Fatal, LogType.Error)]
    [InlineData(LogLevel.Error | LogLevel.Debug, LogType.Error)]
    [InlineData(LogLevel.Warn, LogType.Warning)]
    [InlineData(LogLevel.Info, LogType.Log)]
    [InlineData(LogLevel.None, LogType.Log)]
    public void Default_printer_writes_to_the_console_by_level(LogLevel level, LogType expected)
    {
        DefaultPrinter.Println("[T]", "hello", level);

        Assert.Equal((expected, "[T] hello"), Assert.Single(Lines));
    }

    [Fact]
    public void Default_printer_ignores_a_missing_tag_or_log_and_an_installed_printer_takes_over()
    {
        DefaultPrinter.Println(null, "x", LogLevel.Info);
        DefaultPrinter.Println("[T]", null, LogLevel.Info);
        var printer = new Capture();
        LogUtils.InstallDefaultPrinter(printer);
        GameServiceLogger.Default.Log("after", LogLevel.Info);

        Assert.Empty(Lines);
        Assert.Equal(("[Dara-Dozuroru]", (object?)"after", LogLevel.Info), Assert.Single(printer.Seen));

        // Installing null brings the console printer back, so the next line shows up in Messages
        // again.
        LogUtils.InstallDefaultPrinter(null);
        GameServiceLogger.Default.Log("back", LogLevel.Info);
        Assert.Equal("[Dara-Dozuroru] back", Assert.Single(Messages));
    }

    [Fact]
    public void ProvideLogger_prefers_the_package_own_logger_then_its_Id_then_its_type_name()
    {
        Assert.Same(GameServiceLogger.Default, LogUtils.ProvideLogger(null, LogLevel.All));
        Assert.Same(OwnLoggerPackage.Own, LogUtils.ProvideLogger(new OwnLoggerPackage(), LogLevel.All));
        Assert.Equal("[Analysis]", ((Logger)LogUtils.ProvideLogger(new TestPackage("Analysis"), LogLevel.Info)).Tag);
        Assert.Equal("[NoIdPackage]", ((Logger)LogUtils.ProvideLogger(new NoIdPackage(), LogLevel.Info)).Tag);
        // The sender need not be a package: for a plain string the tag is built from its type
        // name.
        Assert.Equal("[String]", ((Logger)LogUtils.ProvideLogger("sender", LogLevel.Info)).Tag);
    }

    [Fact]
    public void Settings_are_created_once_on_first_read_and_a_registration_replaces_them_in_place()
    {
        Assert.Empty(SettingStore.GetAllSettings());
        var first = ModuleSettings.LoadSettings();
        Assert.Same(first, ModuleSettings.LoadSettings());
        // Loaded second, so it takes the second place in the store, which the order check below
        // relies on.
        var kernel = DaraDozurorUettings.LoadSettings();

        var generated = new ModuleSettings { AutoInit = false };
        SettingStore.RegisterSettings(generated);

        // The registered object takes over the first place and is not appended after the kernel
        // settings.
        Assert.Equal(new object[] { generated, kernel }, SettingStore.GetAllSettings());
        Assert.Same(generated, ModuleSettings.LoadSettings());
        // Registration swaps the held object and copies no values into the old one, so code that
        // cached its settings earlier does not see AutoInit = false.
        Assert.True(first.AutoInit); // an earlier reader keeps its default object
        Assert.Contains("[Dara-Dozuroru] 注册Settings配置：ModuleSettings", Messages);
    }

    [Fact]
    public void Registering_a_missing_settings_object_keeps_the_held_one_and_logs_nothing()
    {
        // The settings are read first so that there is a held object which a null registration
        // could wrongly remove.
        var held = ModuleSettings.LoadSettings();
        SettingStore.RegisterSettings<ModuleSettings>(null);

        Assert.Same(held, ModuleSettings.LoadSettings());
        Assert.Empty(Lines);
    }

    [Fact]
    public void Module_settings_have_their_defaults_and_four_line_text_form()
    {
        var s = new ModuleSettings();

        Assert.Equal("AutoInit: True\n Enable: True\nLogLevel: All\n Debug: False", s.ToString());
        Assert.Equal("LogLevel: All", new DaraDozurorUettings().ToString());
    }

    [Fact]
    public void Kernel_logger_keeps_the_mask_it_read_when_first_used()
    {
        var printer = new Capture();
        LogUtils.InstallDefaultPrinter(printer);
        // This read creates the logger and fixes its mask at All. The Error mask registered on the
        // next line comes too late, so the Debug message below still gets through.
        _ = GameServiceLogger.Default;
        SettingStore.RegisterSettings(new DaraDozurorUettings { LogLevel = LogLevel.Error });

        GameServiceLogger.Default.Log("d", LogLevel.Debug);

        Assert.Equal(LogLevel.All, GameServiceLogger.Default.LogLevel);
        Assert.Contains(printer.Seen, p => p.Log as string == "d");
    }
}
