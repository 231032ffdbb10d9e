/*
 * Keeps five fixed level layouts as text and turns them into levels on request. The constructor
 * only fills three parallel lists; Init then parses each text through LevelTextParser and stores
 * the result under its level number. Until Init has run, SimpleLevels is empty, while LayoutTexts
 * is already readable.
 */
using Tubrio.Game.Services;

namespace Tubrio.Game.Model;

/// <summary>The five built-in layouts, keyed by level number once <see cref="Init"/> has run.</summary>
public sealed class SimpleLevelTable : LazySingleton<SimpleLevelTable>
{
    /// <summary>
    /// The three lists are matched by position, so adding or removing a layout means changing all
    /// of them at the same place.
    /// </summary>
    private readonly List<string> _levelConfig;
    private readonly List<int> _levelIndex;
    private readonly List<bool> _hideStatus;
    private readonly Dictionary<int, NormalLevel> _simpleLevels = [];

    private SimpleLevelTable()
    {
        // Each text has twelve filled bottles of four cells and two empty ones, which satisfies
        // the empty-bottle rule of ValidateLevels.
        _levelConfig =
        [
            "['fjfc','flaa','kelk','fjka','gech','cidj','dhbe','gebb','cjld','diii','kagl','hbhg','****','****']",
            "['gbjg','hlke','bcji','cgek','kfdd','cdjb','iaae','aafh','fdhk','fihl','ilbj','celg','****','****']",
            "['dclj','ajbl','feie','cjbk','eaaf','khid','eflk','ahdj','liig','cbhb','cghf','ggdk','****','****']",
            "['dahg','djed','lich','bgei','kfaj','hjlk','kbfd','alje','ikgi','afch','bgcf','bcle','****','****']",
            "['aeal','fikj','jaja','gkhg','hldl','dehd','liec','cgic','gkjh','efib','fdfc','kbbb','****','****']",
        ];
        _levelIndex = [314, 326, 340, 358, 920];
        _hideStatus = [true, true, false, false, false];
    }

    public IReadOnlyList<string> LayoutTexts => _levelConfig;

    public IReadOnlyDictionary<int, NormalLevel> SimpleLevels => _simpleLevels;

    public void Init()
    {
        for (var i = 0; i < _levelConfig.Count; i++)
        {
            var level = LevelTextParser.ParseLevel(_levelConfig[i]);
            // The parser leaves the index at 0, so it must be set before it serves as the key
            // below.
            level.levelIndex = _levelIndex[i];
            level.isHideLevel = _hideStatus[i];
            // Assigning by key lets a second Init replace the levels with freshly parsed ones
            // instead of throwing on a duplicate.
            _simpleLevels[level.levelIndex] = level;
        }
    }

    /// <summary>Hands the level back unchanged; the table is not consulted.</summary>
    public NormalLevel GetSimpleLevel(int levelIndex, NormalLevel level) => level;
}
