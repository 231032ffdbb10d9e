namespace Tubrio.Game.Levels;

public enum SolveOutcome
{
    /// <summary>A path to a solved state was found.</summary>
    Solved = 0,

    /// <summary>The step limit (or node budget) was reached before a solution was found.</summary>
    LimitExceeded = 1,

    /// <summary>Every reachable state was searched; none is solved.</summary>
    NoSolution = 2,
}

public sealed class SolveResult
{
    public SolveResult(SolveOutcome outcome, List<SolverTransition> path, int nodesExpanded, int nodesGenerated)
    {
        Outcome = outcome;
        Path = path;
        NodesExpanded = nodesExpanded;
        NodesGenerated = nodesGenerated;
    }

    public SolveOutcome Outcome { get; }

    /// <summary>Root first; empty unless solved.</summary>
    public List<SolverTransition> Path { get; }

    public int NodesExpanded { get; }

    public int NodesGenerated { get; }

    /// <summary>Moves of the path (the root excluded).</summary>
    public int MoveCount => Math.Max(0, Path.Count - 1);

    /// <summary>The answer a "can this be solved" check gives: an exceeded limit counts as solvable.</summary>
    public bool CountsAsSolvable => Outcome != SolveOutcome.NoSolution;

    /// <summary>The classic list form: the path, an empty list for an exceeded limit, null for no solution.</summary>
    public List<SolverTransition>? ToList() => Outcome switch
    {
        SolveOutcome.Solved => Path,
        SolveOutcome.LimitExceeded => [],
        _ => null,
    };
}
