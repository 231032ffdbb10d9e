/*
 * Boots a headless host on the real asset folder and checks that the shipped addresses, templates
 * and atlas names resolve. The constructor resets the host, starts collecting logged errors and
 * registers the game content before a test boots. The tests then load assets and finish by
 * requiring the error list to be empty, so a problem that is only logged also fails them.
 */
using Engine;
using Engine.Headless;
using Tubrio.Game.Levels;

// Both test classes boot the one engine host.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tubrio.Tests;

/// <summary>Every address the game ships resolves from the source tree's asset folder, with nothing logged as an error.</summary>
public sealed class AssetAddressTests : IDisposable
{
    private readonly List<string> _errors = new();

    public AssetAddressTests()
    {
        Host.Reset();
        EngineLog.MessageReceivedThreaded += (message, _, type) =>
        {
            // Warnings and plain messages are let through; only errors and exceptions count.
            if (type is LogType.Error or LogType.Exception)
            {
                // The log event can be raised from any thread, so adding is locked.
                lock (_errors)
                {
                    _errors.Add(message);
                }
            }
        };
        GameContent.Register();
    }

    public void Dispose()
    {
        Host.Reset();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Every_manifest_address_and_template_loads()
    {
        using var headless = HeadlessHost.Boot(new HostOptions { FirstScene = "none" });
        var store = AssetSystem.Store;
        Assert.True(File.Exists(Path.Combine(store.Root, AssetManifest.FileName)));
        // ToList starts the loads now. A lazy query would start nothing before the step and would
        // load again each time it was read.
        var handles = store.Manifest.Addresses.Select(a => (AssetHandle)AssetSystem.LoadAssetAsync<object>(a)).ToList();
        var instances = Templates.Addresses.Select(a => (AssetHandle)AssetSystem.InstantiateAsync(a)).ToList();
        // One frame is all the loads and instances get; anything still pending after it fails the
        // check below.
        headless.Step();
        Assert.All(handles.Concat(instances), h => Assert.True(h.Status == AssetStatus.Succeeded, $"{h.Key}: {h.OperationException?.InnerException?.Message}"));
        Assert.Empty(_errors);

        // A successful handle does not show that the content was read, so the level list inside
        // the main asset is checked too.
        var game = AssetSystem.LoadAssetAsync<GameAssets>("Assets/GameAsset").WaitForCompletion()!;
        Assert.NotEmpty(game.levelAssets_B.NormalLevelResources);
    }

    [Fact]
    public void The_skins_atlases_carry_the_names_the_game_looks_up()
    {
        using var headless = HeadlessHost.Boot(new HostOptions { FirstScene = "none" });
        var balls = AssetSystem.LoadAssetAsync<Atlas>("BallAtlas_2").WaitForCompletion()!;
        var tubes = AssetSystem.LoadAssetAsync<Atlas>("BottleAtlas_1").WaitForCompletion()!;
        var types = AssetSystem.LoadAssetAsync<Atlas>("BottleTypeAtlas").WaitForCompletion()!;
        // Ball names in this atlas are padded to two digits, GameBall2_01 to GameBall2_13, and the
        // comparison also fixes their order.
        Assert.Equal(Enumerable.Range(1, 13).Select(k => $"GameBall2_{k:00}"), balls.GetSprites().Select(s => s.Name));
        Assert.Equal(["Ui_Game_Tube01_01", "Ui_Game_Tube01_02", "Ui_Game_Tube01_03", "Ui_Game_Tube01_04"], tubes.GetSprites().Select(s => s.Name));
        // The names here are not padded: ball_Color2_1 to ball_Color2_13, plus five others, 18 in
        // all. Each must exist both in the atlas and as a separate sprite under "Sprite/".
        foreach (var name in Enumerable.Range(1, 13).Select(k => $"ball_Color2_{k}").Concat(["bg_gypsum", "bg_gypsum_new", "bg_curtatin_animation", "bg_curtain", "bg_glue"]))
        {
            Assert.NotNull(types.GetSprite(name));
            Assert.NotNull(AssetSystem.LoadAssetAsync<Sprite>("Sprite/" + name).WaitForCompletion());
        }

        // Tube pieces stack at 1.19 units a ball slot; the body is 1.38 wide.
        Assert.Equal(1.19f, tubes.GetSprite("Ui_Game_Tube01_02")!.WorldSize.Y, 3);
        Assert.Equal(1.38f, tubes.GetSprite("Ui_Game_Tube01_02")!.WorldSize.X, 3);
        var bg = AssetSystem.LoadAssetAsync<Texture>("Ui_Game_Bg_1").WaitForCompletion()!;
        // A texture can be present and still be a placeholder, so getting a non-null object is not
        // enough.
        Assert.False(bg.IsPlaceholder);
        Assert.Empty(_errors);
    }
}
