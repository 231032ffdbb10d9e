using Keystel.Experiment;

namespace Tubrio.Game.Levels;

/// <summary>One named experiment of the experiment client, answering which of the groups A to D the player is in.</summary>
public class GameExperiment
{
    public static readonly string[] ExpGroups = ["A", "B", "C", "D"];

    private readonly bool initState;
    private readonly Func<string, ExperimentGroup> _whichGroup;

    public GameExperiment(string name, bool state, ExperimentMode mode)
        : this(name, state, mode, ClientGroup)
    {
    }

    /// <summary>With another group source than the experiment client (tests).</summary>
    public GameExperiment(string name, bool state, ExperimentMode mode, Func<string, ExperimentGroup> whichGroup)
    {
        ExpName = name;
        ExpMode = mode;
        initState = state;
        _whichGroup = whichGroup;
        ResolveGroup();
    }

    public string ExpName { get; set; }

    public ExperimentMode ExpMode { get; set; }

    public string ExpGroup { get; set; } = string.Empty;

    public bool InitSucceed { get; set; }

    /// <summary>The group letter, empty while unresolved, or "InitFail" when experiments were not running at creation.</summary>
    public string GroupLabel => initState ? ExpGroup : "InitFail";

    public virtual void ResolveGroup()
    {
        if (!initState)
        {
            return;
        }

        var group = _whichGroup(ExpName);
        if (group == ExperimentGroup.Invalidate)
        {
            return;
        }

        InitSucceed = true;
        ExpGroup = group switch
        {
            ExperimentGroup.B => ExpGroups[1],
            ExperimentGroup.C => ExpGroups[2],
            ExperimentGroup.D => ExpGroups[3],
            _ => ExpGroups[0],
        };
    }

    public virtual bool IsGroupA() => IsGroup(0);

    public virtual bool IsGroupB() => IsGroup(1);

    public virtual bool IsGroupC() => IsGroup(2);

    public virtual bool IsGroupD() => IsGroup(3);

    private bool IsGroup(int letter)
    {
        if (!initState)
        {
            return false;
        }

        if (!InitSucceed)
        {
            ResolveGroup();
        }

        return ExpGroup == ExpGroups[letter];
    }

    // No experiment package registered reads as "not placed": the default content is played.
    private static ExperimentGroup ClientGroup(string name) =>
        ExperimentClient.ExpClient is { } client ? client.WhichGroup(name) : ExperimentGroup.Invalidate;
}
