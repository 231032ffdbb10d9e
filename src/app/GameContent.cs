using Tubrio.Game.Play;
using Tubrio.Game.Start;

namespace Tubrio;

/// <summary>Registers the scenes and content of the game with the engine (one place for the app and tests).</summary>
public static class GameContent
{
    public static void Register()
    {
        BootScene.Register();
        GameScene.Register();
    }
}
