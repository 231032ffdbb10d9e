/*
 * Serves levels by position from in-memory lists that the Load methods fill, main set first
 * because the alternatives are compared with its count. GetNormalLevel picks a set through
 * ChosenSet, copies the stored level, numbers it, and PrepareLevel recolours the copy with that
 * number as seed. Fetching a normal or special level also records it in the shared LevelConfig of
 * DynamicLevelSelector. The current positions live only in static fields here, while the highest
 * level and the arrival marks go through to UserConfig. Positions count from 0 and level numbers
 * from 1.
 */
using System.Globalization;
using Engine;
using Tubrio.Game.Model;
using Tubrio.Game.Services;

namespace Tubrio.Game.Levels;

/// <summary>
/// The shipped level sets, the player's current and highest level, and the level to play: taken from the set the
/// experiments choose, numbered from the main set and recoloured the same way on every device.
/// </summary>
public static class LevelLibrary
{
    /// <summary>A set must hold this many levels: past a set's end the levels repeat over positions 220 to 299.</summary>
    public const int MinSetSize = 300;

    /// <summary>The main set must hold this many for its copies at (index mod 1000) + 1000.</summary>
    public const int MinMainSetSize = 2000;

    /// <summary>
    /// The cycle covers 220 + 80 = 300 positions, which is exactly MinSetSize; raising either
    /// constant alone would let CyclePosition read past a set of 300.
    /// </summary>
    private const int CycleStart = 220;
    private const int CycleLength = 80;

    private static List<NormalLevel>? _normalLevels;
    private static List<SpecialLevel>? _specialLevels;
    private static List<NormalLevel>? _quilloNormalLevels;
    private static List<NormalLevel>? _selfNormalLevels;
    private static List<NormalLevel>? _selfNormalLevels108;
    /// <summary>
    /// Mirror of User.MaxNormalLevel, refreshed by every load so that the getter needs no archive
    /// access.
    /// </summary>
    private static int _maxNormalLevel;

    public static int CurrentNormalLevel { get; set; }

    public static int CurrentSpecialLevel { get; set; }

    public static int NormalLevelCount => _normalLevels?.Count ?? 0;

    public static int SpecialLevelCount => _specialLevels?.Count ?? 0;

    public static int QuilloNormalLevels => _quilloNormalLevels?.Count ?? 0;

    public static int SelfNormalLevels => _selfNormalLevels?.Count ?? 0;

    public static int SelfNormalLevels108 => _selfNormalLevels108?.Count ?? 0;

    /// <summary>
    /// Reads come from the mirror and writes go to both places; assigning the field directly skips
    /// the archive, as loading and Reset do.
    /// </summary>
    public static int MaxNormalLevel
    {
        get => _maxNormalLevel;
        set
        {
            _maxNormalLevel = value;
            User.MaxNormalLevel = value;
        }
    }

    /// <summary>
    /// Each read makes and recolours a new copy and replaces LevelConfig.NormalLevel, so keep the
    /// result in a variable when the same object is needed twice.
    /// </summary>
    public static NormalLevel CurrentNormalLevelData => GetNormalLevel(CurrentNormalLevel);

    public static NormalLevel? CurrentSpecialLevelData => GetSpecialLevel(CurrentSpecialLevel);

    /// <summary>
    /// The first access makes the archives if they do not exist yet, so the preference manager must
    /// be ready before any load.
    /// </summary>
    private static UserConfig User => GameArchives.Instance!.UserConfig;

    private static LevelConfig LevelConfig => DynamicLevelSelector.Instance!.LevelConfig;

    public static void LoadLevelSets(LevelAssets assets)
    {
        _maxNormalLevel = User.MaxNormalLevel;
        _normalLevels = assets.NormalLevels;
        _specialLevels = assets.SpecialLevels;
        // A short main set is reported but still used; GetMainLevelCopy then falls back to
        // CyclePosition.
        if (_normalLevels.Count < MinMainSetSize)
        {
            EngineLog.Error(string.Format(
                CultureInfo.InvariantCulture,
                "LevelLibrary: the main set holds {0} levels, under {1}; levels past it are copied from the positions it has.",
                _normalLevels.Count,
                MinMainSetSize));
        }

        CheckTypes("levelAssets_B", _normalLevels);
        CheckTypes("levelAssets_B special", _specialLevels.Select(s => s.levelData).ToList());
    }

    public static void LoadQuilloLevels(LevelAssets assets) => _quilloNormalLevels = LoadAlternative("levelAssets_quillo", assets);

    public static void LoadSelfLevels(LevelAssets assets) => _selfNormalLevels = LoadAlternative("levelAssets_Self", assets);

    public static void LoadSelf108Levels(LevelAssets assets) => _selfNormalLevels108 = LoadAlternative("levelAssets_108New", assets);

    /// <summary>A fresh, recoloured copy of the normal level at this 0-based position; the stored sets never change.</summary>
    public static NormalLevel GetNormalLevel(int index)
    {
        // Checked before LevelConfig is touched, so a negative index leaves the recorded level as
        // it was.
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        LevelConfig.LevelStep = string.Empty;
        var (name, set) = ChosenSet();
        if (set is null || set.Count == 0)
        {
            throw new InvalidOperationException("LevelLibrary: the level set " + name + " is not loaded or empty.");
        }

        NormalLevel level;
        if (index < set.Count)
        {
            // PrepareLevel writes into the level it gets, so it must work on a copy; otherwise
            // each fetch would shuffle the stored colours again.
            level = set[index].Copy();
            // The number comes from the main set at the same position, whichever set supplied the
            // bottles. It is also the shuffle seed, so it must be set before PrepareLevel runs.
            level.levelIndex = _normalLevels is { } main && index < main.Count ? main[index].levelIndex : index + 1;
        }
        else
        {
            // The bottles repeat but the number does not: with 300 levels, index 300 reads
            // position 220 and becomes level 301, so its shuffle is seeded differently from
            // position 220's own.
            level = set[CyclePosition(index, set.Count)].Copy();
            level.levelIndex = index + 1;
        }

        PrepareLevel(level);
        LevelConfig.NormalLevel = level;
        return level;
    }

    /// <summary>
    /// Where a position past the set's end reads: ((index - 300) mod 80) + 220 for a full set; a short set cycles
    /// over its own last 80 positions (or all it has), so a fetch never reads past the end.
    /// </summary>
    public static int CyclePosition(int index, int count)
    {
        if (count >= MinSetSize)
        {
            // For a set of 300, index 379 gives 79 + 220 = 299 and index 380 wraps to 220. A
            // longer set uses the same range: with 500 levels, index 500 gives 200 mod 80 + 220 =
            // 260.
            return ((index - MinSetSize) % CycleLength) + CycleStart;
        }

        // With 100 levels the window is 80 and the start 20, so index 100 reads 20, 179 reads 99
        // and 180 reads 20 again. The count must be at least 1, since an empty window would divide
        // by zero.
        var window = Math.Min(CycleLength, count);
        var start = count - window;
        return start + (int)((uint)(index - count) % (uint)window);
    }

    /// <summary>The stored special level (not recoloured), or null past the end of the special set.</summary>
    public static NormalLevel? GetSpecialLevel(int index)
    {
        LevelConfig.LevelStep = string.Empty;
        if (_specialLevels is null || index < 0 || index >= _specialLevels.Count)
        {
            return null;
        }

        // This is the stored object, not a copy, so a caller that changes it changes the set for
        // later fetches.
        var level = _specialLevels[index].levelData;
        LevelConfig.NormalLevel = level;
        return level;
    }

    /// <summary>
    /// Recolours the level in place by one simultaneous permutation of its colours, seeded with its number, and
    /// moves the cover entries of the bottle types with their colours.
    /// </summary>
    public static NormalLevel PrepareLevel(NormalLevel level)
    {
        // Colours are listed in order of first appearance, without repeats. Codes 1 to 15 take
        // part; 0 and anything from 16 up are skipped here and keep their value below.
        Span<int> order = stackalloc int[16];
        var colors = 0;
        Span<bool> seen = stackalloc bool[16];
        foreach (var bottle in level.bottles)
        {
            if (bottle.balls is null)
            {
                continue;
            }

            foreach (var ball in bottle.balls)
            {
                var c = (int)ball.color;
                if (c <= 0 || c >= seen.Length || seen[c])
                {
                    continue;
                }

                seen[c] = true;
                order[colors++] = c;
            }
        }

        var shuffled = new List<BallColor>(colors);
        for (var i = 0; i < colors; i++)
        {
            shuffled.Add((BallColor)order[i]);
        }

        // The result depends on the seed and on the order of the list, so changing how colours are
        // collected would recolour existing levels.
        CollectionUtil.Shuffle(shuffled, level.levelIndex);

        // The map from old to new colour; colours not in the level keep theirs.
        Span<int> map = stackalloc int[16];
        for (var c = 0; c < map.Length; c++)
        {
            map[c] = c;
        }

        // If the colours 1, 2, 3 shuffle to 3, 1, 2, then 1 becomes 3, 2 becomes 1 and 3 becomes
        // 2. Looking up each ball once in this map keeps a new colour from being mapped again.
        for (var k = 0; k < colors; k++)
        {
            map[order[k]] = (int)shuffled[k];
        }

        foreach (var bottle in level.bottles)
        {
            if (bottle.balls is null)
            {
                continue;
            }

            foreach (var ball in bottle.balls)
            {
                var c = (int)ball.color;
                if (c > 0 && c < map.Length)
                {
                    ball.color = (BallColor)map[c];
                }
            }
        }

        if (level.bottlesType is { } types)
        {
            for (var i = 0; i < types.Length; i++)
            {
                var entry = types[i];
                // Numeric entries name a bottle type without a colour, so they stay unchanged, as
                // do empty ones.
                if (string.IsNullOrEmpty(entry) || int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    continue;
                }

                // The letter's character code gives the colour: "c" is 99 - 96 = 3. A cover whose
                // colour is on no ball fails the seen test and keeps its letter.
                var cover = entry[0] - 96;
                if (cover > 0 && cover < map.Length && seen[cover])
                {
                    types[i] = BallColors.ToCode((BallColor)map[cover]);
                }
            }
        }

        return level;
    }

    /// <summary>
    /// The archive holds level numbers, hence the + 1: at position 4 a stored 4 means level 5 is
    /// new, and a stored 5 means it was reached before.
    /// </summary>
    public static bool IsFirstArrive(LevelMode mode) => mode == LevelMode.Special
        ? User.LastArrivedSpecialLevel < CurrentSpecialLevel + 1
        : User.LastArrivedNormalLevel < CurrentNormalLevel + 1;

    /// <summary>
    /// Pass the level number counted from 1, not the position, because IsFirstArrive compares it
    /// with position + 1.
    /// </summary>
    public static void MarkArrived(LevelMode mode, int levelIndex)
    {
        switch (mode)
        {
            case LevelMode.Classic:
                User.LastArrivedNormalLevel = levelIndex;
                break;
            case LevelMode.Special:
                User.LastArrivedSpecialLevel = levelIndex;
                break;
        }
    }

    /// <summary>Raises the highest level only when the level just won is the highest; a replay changes nothing.</summary>
    public static void AdvanceMaxLevel()
    {
        if (CurrentNormalLevel == MaxNormalLevel)
        {
            MaxNormalLevel = CurrentNormalLevel + 1;
        }
    }

    /// <summary>
    /// Stops at position 0 and leaves the highest level alone.
    /// </summary>
    public static void PreviousLevel()
    {
        if (CurrentNormalLevel > 0)
        {
            CurrentNormalLevel--;
        }
    }

    /// <summary>
    /// Overwrites the saved highest level even when the index is lower, unlike AdvanceMaxLevel.
    /// </summary>
    public static void JumpToLevel(int index)
    {
        MaxNormalLevel = index;
        CurrentNormalLevel = index;
    }

    public static void JumpToSpecialLevel(int index)
    {
        if (SpecialLevelCount == 0)
        {
            EngineLog.Error("LevelLibrary: no special level to jump to.");
            return;
        }

        // An index outside the set lands on its first or last level. The normal position follows
        // from the condition: 20 gives position 19, which is level 20.
        CurrentSpecialLevel = Math.Clamp(index, 0, SpecialLevelCount - 1);
        MaxNormalLevel = _specialLevels![CurrentSpecialLevel].condition - 1;
        CurrentNormalLevel = MaxNormalLevel;
    }

    /// <summary>The main set's stored level (not recoloured); past its end, a prepared copy from the second thousand.</summary>
    public static NormalLevel GetMainLevel(int index)
    {
        if (_normalLevels is null || _normalLevels.Count == 0)
        {
            throw new InvalidOperationException("LevelLibrary: the main set is not loaded or empty.");
        }

        return index < _normalLevels.Count
            ? SimpleLevelTable.Instance!.GetSimpleLevel(index, _normalLevels[index])
            : GetMainLevelCopy(index);
    }

    public static NormalLevel GetMainLevelCopy(int index)
    {
        var main = _normalLevels!;
        // Index 2300 reads position 1300 and is numbered 2301. If the main set has only 1500
        // levels, index 2600 would need 1600, so CyclePosition gives 2300 mod 80 + 220 = 280
        // instead.
        var position = (index % 1000) + 1000;
        if (position >= main.Count)
        {
            position = CyclePosition(index, main.Count);
        }

        var level = main[position].Copy();
        level.levelIndex = index + 1;
        return PrepareLevel(level);
    }

    /// <summary>Forgets the sets and positions (tests).</summary>
    public static void Reset()
    {
        _normalLevels = null;
        _specialLevels = null;
        _quilloNormalLevels = null;
        _selfNormalLevels = null;
        _selfNormalLevels108 = null;
        // Clears the field, not the property, so the saved highest level survives and returns with
        // the next load.
        _maxNormalLevel = 0;
        CurrentNormalLevel = 0;
        CurrentSpecialLevel = 0;
    }

    /// <summary>
    /// Expspecial wins when the player is in group C of both experiments. The choice is made anew
    /// on each fetch, so a group that resolves late changes the set from then on.
    /// </summary>
    private static (string Name, List<NormalLevel>? Set) ChosenSet()
    {
        if (GameExperiments.IsGroupC(GameExperiments.Expspecial))
        {
            return ("levelAssets_108New", _selfNormalLevels108);
        }

        if (GameExperiments.IsGroupC(GameExperiments.ExpQuilloLevel))
        {
            return ("levelAssets_quillo", _quilloNormalLevels);
        }

        return ("levelAssets_Self", _selfNormalLevels);
    }

    private static List<NormalLevel> LoadAlternative(string name, LevelAssets assets)
    {
        _maxNormalLevel = User.MaxNormalLevel;
        var levels = assets.NormalLevels;
        if (levels.Count < MinSetSize)
        {
            EngineLog.Error(string.Format(
                CultureInfo.InvariantCulture,
                "LevelLibrary: the set {0} holds {1} levels, under {2}; past its end it repeats its own last levels.",
                name,
                levels.Count,
                MinSetSize));
        }

        // Needs the main set loaded first: before that its count is 0, and any alternative with
        // levels logs this error.
        if (NormalLevelCount < levels.Count)
        {
            EngineLog.Error(string.Format(
                CultureInfo.InvariantCulture,
                "LevelLibrary: the main set ({0} levels) is shorter than the set {1} ({2}); levels past the main set are numbered by position.",
                NormalLevelCount,
                name,
                levels.Count));
        }

        CheckTypes(name, levels);
        return levels;
    }

    /// <summary>
    /// Only reports unknown entries; the levels stay in the set unchanged.
    /// </summary>
    private static void CheckTypes(string name, List<NormalLevel> levels)
    {
        for (var i = 0; i < levels.Count; i++)
        {
            var types = levels[i].bottlesType;
            if (types is null)
            {
                continue;
            }

            for (var b = 0; b < types.Length; b++)
            {
                if (!IsKnownType(types[b]))
                {
                    EngineLog.Error(string.Format(
                        CultureInfo.InvariantCulture,
                        "LevelLibrary: the set {0} has the bottle type \"{1}\" at level position {2}, bottle {3}.",
                        name,
                        types[b],
                        i,
                        b));
                }
            }
        }
    }

    /// <summary>
    /// Accepts one letter from a to l or a number from 0 to 3. NumberStyles.None refuses signs and
    /// spaces, so "2" passes while "-1", " 2" and "4" fail.
    /// </summary>
    private static bool IsKnownType(string? entry) => entry switch
    {
        null or "" => false,
        { Length: 1 } when entry[0] is >= 'a' and <= 'l' => true,
        _ => int.TryParse(entry, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 3,
    };
}
