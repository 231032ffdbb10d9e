/*
 * Selects which arrival record LevelLibrary reads or writes.
 */
namespace Tubrio.Game.Levels;

public enum LevelMode
{
    Classic = 0,
    Special = 1,
}
