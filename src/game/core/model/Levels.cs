namespace Tubrio.Game.Model;

public sealed class NormalLevel
{
    public int levelIndex;
    public bool isHideLevel;
    public int bottleHeight;
    public BottleData[] bottles = [];

    /// <summary>One entry per bottle: a decimal <see cref="BottleType"/> or a cover letter "a" to "l".</summary>
    public string[]? bottlesType;

    public NormalLevel Copy()
    {
        var copy = new BottleData[bottles.Length];
        for (var i = 0; i < bottles.Length; i++)
        {
            copy[i] = bottles[i].Copy();
        }

        return new NormalLevel
        {
            levelIndex = levelIndex,
            isHideLevel = isHideLevel,
            bottleHeight = bottleHeight,
            bottles = copy,
            bottlesType = bottlesType is null ? null : (string[])bottlesType.Clone(),
        };
    }
}

public sealed class SpecialLevel
{
    /// <summary>Normal-level progress at which this level is reached.</summary>
    public int condition;
    public NormalLevel levelData = new();
}
