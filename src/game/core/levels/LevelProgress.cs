/*
 * Reads both positions from the preference store once, on construction, then answers from memory
 * and passes each change on to the store. CoreBootstrap.EnsureCreated must run before the first
 * use.
 */
using Tubrio.Game.Services;

namespace Tubrio.Game.Levels;

/// <summary>The normal and special level positions in the preference store.</summary>
public sealed class LevelProgress : LazySingleton<LevelProgress>
{
    private int _normalLevel;
    private int _specialLevel;

    private LevelProgress()
    {
        var prefs = Prefs;
        // A key with no stored value gives 0, the first position.
        _normalLevel = prefs.GetInt(prefs.normalLevelIndexKey, 0);
        _specialLevel = prefs.GetInt(prefs.specialLevelKey, 0);
    }

    public int NormalLevel
    {
        get => _normalLevel;
        set
        {
            _normalLevel = value;
            Prefs.SetInt(Prefs.normalLevelIndexKey, value);
        }
    }

    public int SpecialLevel
    {
        get => _specialLevel;
        set
        {
            _specialLevel = value;
            Prefs.SetInt(Prefs.specialLevelKey, value);
        }
    }

    /// <summary>
    /// Looked up on each use, so a missing manager fails with a clear message.
    /// </summary>
    private static LocalDataSerializationManager Prefs =>
        LocalDataSerializationManager.Instance ?? throw new InvalidOperationException("The preference manager is not made yet: call CoreBootstrap.EnsureCreated first.");
}
