/*
 * Keeps one set's levels in two lists; both properties build a new list per read, sharing the
 * level objects.
 */
using Tubrio.Game.Model;

namespace Tubrio.Game.Levels;

/// <summary>One shipped level set.</summary>
public class LevelAssets
{
    public List<NormalLevel> NormalLevelResources = [];
    public List<SpecialLevel> SpecialLevelResources = [];

    public List<NormalLevel> NormalLevels => [.. NormalLevelResources];

    public List<SpecialLevel> SpecialLevels => [.. SpecialLevelResources];
}
