namespace Tubrio.Game.Levels;

/// <summary>One node of the search: the state after a move and its rank.</summary>
public sealed class SolverTransition : IComparable<SolverTransition>
{
    public SolverTransition? parent;
    public int fromBottleIndex = -1;
    public int toBottleIndex = -1;
    public SolverState DoneSolverState = new();
    public string stateHash = string.Empty;
    public int step;
    public int complexity;
    public int recheckComplexity;
    public int f;

    public int CompareTo(SolverTransition? other) => other is null ? 1 : f.CompareTo(other.f);
}
