namespace Tubrio.Game.Levels;

/// <summary>The game's data asset: the level sets (skins join it with the render assets).</summary>
public class GameAssets
{
    /// <summary>Address stem of the asset; the load address fills the placeholder.</summary>
    public const string AddressFormat = "{0}/GameAsset";

    /// <summary>A set that nothing reads; kept first as the asset carries it.</summary>
    public LevelAssets levelAssets = new();
    public LevelAssets levelAssets_B = new();
    public LevelAssets levelAssets_quillo = new();
    public LevelAssets levelAssets_Self = new();
    public LevelAssets levelAssets_108New = new();
    public DynamicLevelAssets dynamicLevelAssets = new();

    /// <summary>The ball, bottle and background skins.</summary>
    public Board.RenderAssets renderAssets = new();
}
