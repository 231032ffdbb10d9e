using Engine;
using Tubrio.Game.Services;

namespace Tubrio.Game.Levels;

/// <summary>Makes and holds the player's stores; made on first use, once the preference manager exists.</summary>
public sealed class GameArchives : LazySingleton<GameArchives>
{
    private static GameArchives? _made;

    private GameArchives()
    {
        UserConfig = UserConfig.Create();
        SettingConfig = SettingConfig.Create();
        VersionConfig = VersionConfig.Create();
        AnalysisArchive = AnalysisArchive.Create();
        DynamicArchive = DynamicArchive.Create();
        _made = this;
    }

    /// <summary>The instance when it was made already; never makes one (the quit save must not open archives).</summary>
    public static GameArchives? Made => _made;

    public UserConfig UserConfig { get; set; }

    public SettingConfig SettingConfig { get; set; }

    public VersionConfig VersionConfig { get; set; }

    public AnalysisArchive AnalysisArchive { get; set; }

    public DynamicArchive DynamicArchive { get; set; }

    /// <summary>Forgets the stores (tests and host restarts).</summary>
    public static void Forget()
    {
        _made = null;
        ResetInstance();
    }

    public void SaveStatistics() => AnalysisArchive.Save();

    /// <summary>The statistics saved on the main thread, for the quit, when no later frame runs.</summary>
    public void SaveStatisticsNow() => AnalysisArchive.SaveNow();
}

/// <summary>Saves the statistics when the app quits, so a session that ends without a pause keeps them.</summary>
public sealed class StatisticsQuitSaver : Script
{
    protected override void OnAppQuit() => GameArchives.Made?.SaveStatisticsNow();
}
