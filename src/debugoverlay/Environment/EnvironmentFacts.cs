/*
 * Builds the text lines and the button actions for the device, screen, memory, project and quality
 * pages. Every text method reads the engine's values again on each call and returns a new result,
 * so nothing here is cached or refreshed by itself. The retained and the immediate-mode pages both
 * call these methods and differ only in the flags they pass to Memory and Project. The one piece
 * of shared state is the IsDebugPackage delegate, which System asks on every call.
 */
using System.Globalization;
using Engine;

namespace Vexa.Box;

/// <summary>The lines and actions the environment pages share, in both front ends.</summary>
internal static class EnvironmentFacts
{
    public const string SystemTitle = "设备信息";
    public const string ScreenTitle = "屏幕信息";
    public const string MemoryTitle = "内存信息";
    public const string ProjectTitle = "项目信息";
    public const string QualityTitle = "美术品质";

    /// <summary>
    /// The invariant culture keeps digits and sign the same whatever language the device runs in.
    /// </summary>
    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Bytes as whole megabytes of 1,000,000 bytes.</summary>
    public static string Mb(long bytes) => N(bytes / 1000000) + "MB";

    /// <summary>The device identifier is shown only in debug packages.</summary>
    internal static Func<bool> IsDebugPackage { get; set; } = static () => Runtime.GamehostRuntime.IsDebugPackage;

    /// <summary>
    /// The two memory sizes are printed as the engine gives them and do not pass through Mb.
    /// Outside a debug package the identifier is replaced by a fixed mask, so its line stays in
    /// place.
    /// </summary>
    public static string[] System() =>
    [
        "操作系统：" + DeviceInfo.OperatingSystem,
        "系统内存：" + N(DeviceInfo.SystemMemorySize) + "MB",
        "处理器：" + DeviceInfo.ProcessorType,
        "处理器数量：" + N(DeviceInfo.ProcessorCount),
        "显卡：" + DeviceInfo.GraphicsDeviceName,
        "显卡类型：" + DeviceInfo.GraphicsDeviceType,
        "显存：" + N(DeviceInfo.GraphicsMemorySize) + "MB",
        "显卡标识：" + N(DeviceInfo.GraphicsDeviceId),
        "显卡供应商：" + DeviceInfo.GraphicsDeviceVendor,
        "显卡供应商标识码：" + N(DeviceInfo.GraphicsDeviceVendorId),
        "设备模式：" + DeviceInfo.DeviceModel,
        "设备名称：" + DeviceInfo.DeviceName,
        "设备类型：" + DeviceInfo.DeviceType,
        "设备标识：" + (IsDebugPackage() ? DeviceInfo.DeviceUniqueIdentifier : "******"),
    ];

    /// <summary>
    /// Density is the DPI divided by 160, so a DPI of 320 gives "Density:2".
    /// </summary>
    public static string[] Screen() =>
    [
        "DPI：" + ScreenInfo.Dpi.ToString(CultureInfo.InvariantCulture),
        string.Format(CultureInfo.InvariantCulture, "Density:{0}", ScreenInfo.Dpi / 160),
        "解析度：" + ScreenInfo.CurrentResolution,
        string.Format(CultureInfo.InvariantCulture, "分辨率：{0}x{1}", ScreenInfo.Width, ScreenInfo.Height),
    ];

    /// <summary>
    /// Mb divides whole numbers and drops the rest: 1,999,999 bytes reads "1MB" and anything under
    /// a million reads "0MB".
    /// </summary>
    public static string[] Memory(bool withCompany)
    {
        var lines = new List<string>
        {
            "总内存：" + Mb(MemoryStats.TotalReserved),
            "已占用内存：" + Mb(MemoryStats.TotalAllocated),
            "空闲中内存：" + Mb(MemoryStats.TotalUnusedReserved),
            "托管堆内存：" + Mb(MemoryStats.MonoHeapSize),
            "托管堆已用：" + Mb(MemoryStats.MonoUsedSize),
        };
        if (withCompany)
        {
            lines.Add("公司名称：" + App.CompanyName);
        }

        return lines.ToArray();
    }

    /// <summary>
    /// The array order is the order on screen. The legacy flag only inserts one constant line
    /// between the version and the build line.
    /// </summary>
    public static string[] Project(bool legacy)
    {
        var lines = new List<string>
        {
            "项目名称：" + App.ProductName,
            "项目ID：" + App.Identifier,
            "项目版本：" + App.Version,
        };
        if (legacy)
        {
            lines.Add("测试数据：False");
        }

        lines.Add("开发构建：" + (App.IsDebugBuild ? "True" : "False"));
        lines.Add("Gamehost版本：" + App.EngineVersion);
        lines.Add("公司名称：" + App.CompanyName);
        return lines.ToArray();
    }

    public static string Quality()
    {
        var level = QualityLevels.Current;
        // Level 0 is tested first, so a project with a single level shows the lowest mark. With
        // three levels, level 2 gets the highest mark and level 1 gets none.
        var suffix = level == 0 ? " [最低]" : level == QualityLevels.Names.Count - 1 ? " [最高]" : string.Empty;
        return "图形质量：" + QualityLevels.CurrentName + suffix;
    }

    public static void ToggleFullScreen()
    {
        // Width and height are passed back as they were read, so only the full-screen flag
        // changes.
        var mode = ScreenInfo.CurrentResolution;
        ScreenInfo.SetResolution(mode.Width, mode.Height, !ScreenInfo.FullScreen);
    }

    /// <summary>
    /// The result is discarded, so the call returns without waiting for the unload to finish.
    /// </summary>
    public static void UnloadUnused() => _ = Assets.UnloadUnusedAsync();

    public static void CollectGarbage() => GC.Collect();
}
