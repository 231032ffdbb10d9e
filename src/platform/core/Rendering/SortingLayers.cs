namespace Engine;

/// <summary>The game's sorting layers, drawn in this order; an unknown name is the default layer.</summary>
public static class SortingLayers
{
    private static readonly string[] Names = ["Default", "Background", "Back", "Entity", "Foreground"];

    public const int Default = 0;

    public static int NameToId(string? name)
    {
        if (name is null)
        {
            return 0;
        }

        var i = Array.IndexOf(Names, name);
        return i < 0 ? 0 : i;
    }

    public static string IdToName(int id) => id >= 0 && id < Names.Length ? Names[id] : Names[0];

    /// <summary>Draw rank of a layer id (ids are given in draw order).</summary>
    public static int Rank(int id) => id >= 0 && id < Names.Length ? id : 0;

    public static IReadOnlyList<string> All => Names;
}

/// <summary>A handle to a way of drawing: the default, the grey one for hidden balls, or a font's.</summary>
public readonly record struct MaterialRef(int Id, string Name)
{
    public static readonly MaterialRef Default = new(0, "Default");
    public static readonly MaterialRef Gray = new(1, "Gray");

    public bool IsGray => Id == Gray.Id;

    public override string ToString() => Name ?? "Default";
}

public static class ColorUtil
{
    public static bool TryParseHtml(string? text, out Color color) => Color.TryParseHtml(text, out color);
}
