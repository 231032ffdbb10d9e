using Keystel.DaraDozuroru.Annotation;

namespace Keystel.DaraDozuroru;

/// <summary>Base of settings objects the store creates on demand; T is the settings type itself.</summary>
public abstract class PreferenceSettings<T> where T : PreferenceSettings<T>, new()
{
    private Action<T>? _onSettingsChanged;

    /// <summary>Raised when an editor reports that the values were edited; never by the store or the setters.</summary>
    public event Action<T>? OnSettingsChanged
    {
        add => AtomicDelegate.Add(ref _onSettingsChanged, value);
        remove => AtomicDelegate.Remove(ref _onSettingsChanged, value);
    }

    public static T LoadSettings() => SettingStore.ResolveSettings<T>();

    public virtual bool IsValid => true;

    /// <summary>An editor (the settings view) tells the subscribers that it changed the values.</summary>
    public void NotifySettingsChanged() => Volatile.Read(ref _onSettingsChanged)?.Invoke((T)this);
}

/// <summary>Base of plain settings objects.</summary>
public abstract class SerializableSettings<T> where T : SerializableSettings<T>, new()
{
    public static T LoadSettings() => SettingStore.ResolveSettings2<T>();
}

/// <summary>The settings of most modules.</summary>
public class PackageModuleSettings<T> : PreferenceSettings<T> where T : PackageModuleSettings<T>, new()
{
    [Category("基础设置", Id = 0, Boxable = true)]
    [AutoDraw("自动初始化", 0)]
    public virtual bool AutoInit { get; set; } = true;

    [AutoDraw("启用该模块", 0)]
    public virtual bool Enable { get; set; } = true;

    [AutoDraw("日志等级", 0)]
    public virtual LogLevel LogLevel { get; set; } = LogLevels.Default;

    [AutoDraw("开启调试模式", 0)]
    public virtual bool Debug { get; set; }

    public override string ToString() => string.Format(
        System.Globalization.CultureInfo.InvariantCulture,
        "{0}: {1}\n {2}: {3}\n{4}: {5}\n {6}: {7}",
        "AutoInit", AutoInit, "Enable", Enable, "LogLevel", LogLevel, "Debug", Debug);
}

/// <summary>The same four fields for plain settings types.</summary>
public class PackageModuleSettings2<T> : SerializableSettings<T> where T : PackageModuleSettings2<T>, new()
{
    [Category("基础设置", Id = 0, Boxable = true)]
    [AutoDraw("自动初始化", 0)]
    public virtual bool AutoInit { get; set; } = true;

    [AutoDraw("启用该模块", 0)]
    public virtual bool Enable { get; set; } = true;

    [AutoDraw("日志等级", 0)]
    public virtual LogLevel LogLevel { get; set; } = LogLevels.Default;

    [AutoDraw("开启调试模式", 0)]
    public virtual bool Debug { get; set; }
}

public class PackageExtensionSettings<T> : PreferenceSettings<T> where T : PackageExtensionSettings<T>, new()
{
    public virtual bool AutoInit { get; protected set; } = true;

    public virtual bool Enable { get; set; } = true;

    public virtual LogLevel LogLevel { get; set; } = LogLevels.Default;
}

/// <summary>The settings of one back-end service inside a package's settings.</summary>
public abstract class PackageServiceSettings<T> where T : PackageServiceSettings<T>
{
    [AutoDraw("启用该服务", 0)]
    public virtual bool Enable { get; set; } = true;

    public virtual bool IsValid => true;
}

/// <summary>The kernel's own settings.</summary>
[SettingsInjector]
public class DaraDozurorUettings : PreferenceSettings<DaraDozurorUettings>
{
    public const string QuenvoDomainHelpText = "填写域名时不要带协议头，例如网址 https://www.example.com 只需填写 www.example.com";

    [AutoDraw("域名", 0)]
    [HelpBox(QuenvoDomainHelpText)]
    public string? Domain { get; set; }

    [AutoDraw("Dara-Dozuroru日志", 0)]
    public LogLevel LogLevel { get; set; } = LogLevels.Default;

    [AutoDraw("启动参数", 0)]
    [HelpBox("键必须以'-'开始，参数之间以空格隔开，启用程序入口功能后生效")]
    public string? StartupArguments { get; set; }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", "LogLevel", LogLevel);
}
