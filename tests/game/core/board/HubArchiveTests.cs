/*
 * Boots the whole game and checks that the hub it creates writes its in-level resume and quit
 * counters to the config archive, which is read back by key.
 */
using Keystel.Archive;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests.Board;

/// <summary>The lifecycle hub made by the core bootstrap, writing the real player stores.</summary>
public class HubArchiveTests : GameTestBase
{
    private static IPreferenceArchive Config => Archives.GetArchive<IPreferenceArchive>(DynamicArchive.ConfigArchiveName);

    [Fact]
    public void TheBootstrappedHubCountsInLevelResumesAndQuitsInTheDynamicRecords()
    {
        var h = BootGame();
        Assert.NotNull(LifeCircleManager.Instance);
        Assert.NotNull(AudioManager.Instance);
        Assert.NotNull(LifeCircleManager.Instance!.TransferAnimator);

        // No level has been entered yet, so this trip to the background must leave the counter at
        // zero. The same trip after IsEnteredGame is set raises it to 1.
        h.Host.EnterBackground();
        h.Host.EnterForeground();
        h.Step();
        Assert.Equal(0, Config.GetInt("key_app_continue_in_level", 0));

        GameController.IsEnteredGame = true;
        h.Host.EnterBackground();
        h.Host.EnterForeground();
        h.Step();
        Assert.Equal(1, Config.GetInt("key_app_continue_in_level", 0));

        LifeCircleManager.Instance.HandleQuit();
        Assert.Equal(1, Config.GetInt("key_app_quit_in_level", 0));
    }
}
