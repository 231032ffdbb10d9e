namespace Tubrio.Tools.LevelGen;

/// <summary>Which special bottle a generated level carries.</summary>
internal enum SpecialKind
{
    None,
    Cover,
    Glue,
    Gesso,
}

/// <summary>The size of a level: colours, bottle height, empty bottles, hidden balls, special bottles.</summary>
internal readonly record struct LevelShape(int Colors, int Height, int Empties, bool Hidden, SpecialKind[] Specials);
