using Keystel.Experiment;

namespace Tubrio.Game.Levels;

/// <summary>The game's experiments. Only group C of each is tested for.</summary>
public static class GameExperiments
{
    public const string QuilloLevelName = "remote_exp_quillo_level";
    public const string SpecialTubeName = "local_exp_special_tube";

    /// <summary>Whether the experiment client came up in time at start-up.</summary>
    public static bool ExperimentState { get; set; }

    public static GameExperiment? ExpQuilloLevel { get; set; }

    public static GameExperiment? Expspecial { get; set; }

    /// <summary>
    /// The dynamic-level experiment: no experiment of the game fills it, so "lib_ad_abtest" reads "exp6-" and the
    /// player-value level choice stays dormant.
    /// </summary>
    public static GameExperiment? Exp10 { get; set; }

    public static GameExperiment? ExpColor { get; set; }

    public static GameExperiment? ExpSkip { get; set; }

    /// <summary>Group C of an experiment; an experiment not yet created answers false.</summary>
    public static bool IsGroupC(GameExperiment? experiment) => experiment?.IsGroupC() ?? false;

    /// <summary>The experiment's group for the feedback mail, or "InitFail" before it exists.</summary>
    public static string GroupLabel(GameExperiment? experiment) => experiment?.GroupLabel ?? "InitFail";

    public static void CreateLateExperiments()
    {
        ExpQuilloLevel = new GameExperiment(QuilloLevelName, ExperimentState, ExperimentMode.Remote);
        Expspecial = new GameExperiment(SpecialTubeName, ExperimentState, ExperimentMode.Remote);
    }

    public static void Reset()
    {
        ExperimentState = false;
        ExpQuilloLevel = null;
        Expspecial = null;
        Exp10 = null;
        ExpColor = null;
        ExpSkip = null;
    }
}
