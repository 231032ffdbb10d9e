/*
 * Numbers the bottle kinds; BottleTypeEntry casts decimal level entries straight to these values.
 */
namespace Tubrio.Game.Model;

public enum BottleType
{
    Normal = 0,
    Cover = 1,
    Glue = 2,
    Gesso = 3,
}
