using Tubrio.Game.Levels;
using Velkit.Analysis;

namespace Tubrio.Game.Services;

/// <summary>
/// The player-data, experiment, analytics and vibration calls the board, the audio and the lifecycle hub make.
/// The core bootstrap points them at the stores and facades; until then they are inert (sound on, group A).
/// </summary>
public static class CoreHooks
{
    public static Func<bool> SoundEnabled { get; set; } = static () => true;

    /// <summary>Whether the special-tube experiment is in group C (the new plaster sprite).</summary>
    public static Func<bool> IsSpecialTubeGroupC { get; set; } = static () => false;

    public static Action VibrateOneShot { get; set; } = static () => { };

    /// <summary>Sends an analytics event with its parameters (none for an event without).</summary>
    public static Action<string, IReadOnlyDictionary<string, object>?> TrackEvent { get; set; } = static (_, _) => { };

    /// <summary>Writes the level statistics archive.</summary>
    public static Action SaveStatistics { get; set; } = static () => { };

    /// <summary>Adds one to the dynamic records' in-level continue counter.</summary>
    public static Action AddContinueInLevel { get; set; } = static () => { };

    /// <summary>Adds one to the dynamic records' in-level quit counter.</summary>
    public static Action AddQuitInLevel { get; set; } = static () => { };

    /// <summary>Points the hooks at the game's stores, experiments, analytics and vibration.</summary>
    public static void UseGameServices()
    {
        SoundEnabled = static () => GameArchives.Instance?.SettingConfig.SoundEnable ?? true;
        IsSpecialTubeGroupC = static () => GameExperiments.IsGroupC(GameExperiments.Expspecial);
        VibrateOneShot = VibrateUtil.VibrateOneShot;
        TrackEvent = static (name, parameters) => AnalysisFacade.TrackEvent(name, ToParameters(parameters));
        SaveStatistics = static () => GameArchives.Instance?.SaveStatistics();
        AddContinueInLevel = static () => GameArchives.Instance?.DynamicArchive.AppContinueCountInLevel();
        AddQuitInLevel = static () => GameArchives.Instance?.DynamicArchive.AppQuitCountInLevel();
    }

    public static void Reset()
    {
        SoundEnabled = static () => true;
        IsSpecialTubeGroupC = static () => false;
        VibrateOneShot = static () => { };
        TrackEvent = static (_, _) => { };
        SaveStatistics = static () => { };
        AddContinueInLevel = static () => { };
        AddQuitInLevel = static () => { };
    }

    private static EventParameter[] ToParameters(IReadOnlyDictionary<string, object>? parameters)
    {
        if (parameters is null || parameters.Count == 0)
        {
            return [];
        }

        var list = new EventParameter[parameters.Count];
        var i = 0;
        foreach (var (key, value) in parameters)
        {
            list[i++] = new EventParameter(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }

        return list;
    }
}
