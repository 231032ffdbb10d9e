namespace Tubrio.Game.Model;

public sealed class SpecialLevel
{
    /// <summary>Normal-level progress at which this level is reached.</summary>
    public int condition;
    public NormalLevel levelData = new();
}
