/*
 * Builds a fixed board from the shipped atlases for a screenshot comparison. The table gives the
 * balls of each tube, and Build places the bottles in two rows of seven, stacks glass pieces and
 * balls under a shared anchor node and then lays covers over chosen tubes. Sorting orders keep the
 * layers apart: pieces leave the order unset, balls use 1 and covers start above 10. Changing a
 * position, order or colour here changes the picture that is compared.
 */
using System.Numerics;
using Engine;

namespace Platform.Window.Tests;

/// <summary>
/// A sample board drawn from the shipped art: 14 tubes, 48 balls (some hidden), a covered, a glued and a plastered tube.
/// Pieces stack at 1.19 units a ball slot, as the bottle renderer lays them out.
/// </summary>
public static class BoardCheckScene
{
    public const float Slot = 1.19f;

    // Colour values bottom first; 0 marks a free slot.
    private static readonly int[][] Tubes =
    [
        [1, 2, 3, 4], [5, 6, 7, 8], [9, 10, 11, 12], [4, 3, 2, 1], [8, 7, 6, 5], [12, 11, 10, 9], [1, 5, 9, 2],
        [6, 10, 3, 7], [11, 4, 8, 12], [2, 6, 0, 0], [3, 0, 0, 0], [0, 0, 0, 0], [1, 5, 9, 12], [7, 11, 10, 8],
    ];

    public static void Build(SceneBuilder scene)
    {
        scene.Create("Camera").AddComponent<OrthoCamera>().BackgroundColor = new Color(0.1f, 0.1f, 0.2f);
        var balls = Load<Atlas>("BallAtlas_2");
        var tubes = Load<Atlas>("BottleAtlas_1");
        var types = Load<Atlas>("BottleTypeAtlas");

        var bg = scene.Create("Background").AddComponent<SpriteView>();
        bg.Sprite = Sprite.Create(Load<Texture>("Ui_Game_Bg_1"));
        bg.Transform.LocalScale = new Vector3(2, 2, 1);
        bg.SortingLayerName = "Background";

        const float scale = 0.78f;
        for (var i = 0; i < Tubes.Length; i++)
        {
            // Seven tubes a row: index 8 gives row 1 and column 1, so x is (1 - 3) * 1.45 = -2.9
            // and y is -5.2.
            var row = i / 7;
            var col = i % 7;
            var bottle = scene.Create($"Bottle{i}");
            bottle.Transform.Position = new Vector3((col - 3) * 1.45f, row == 0 ? 1.6f : -5.2f, 0);
            bottle.Transform.LocalScale = new Vector3(scale, scale, 1);
            // Pieces and balls hang from this node, so they share its 0.955 lift and the bottle's
            // scale. A slot of 1.19 therefore becomes about 0.93 units on the board.
            var anchors = Nodes.Create("Anchors", bottle.Transform);
            anchors.Transform.LocalPosition = new Vector3(0, 0.955f, 0);
            AddPiece(anchors, tubes.GetSprite("Ui_Game_Tube01_03")!, 0, -0.05f);
            AddPiece(anchors, tubes.GetSprite("Ui_Game_Tube01_02")!, 1, 0.005f);
            AddPiece(anchors, tubes.GetSprite("Ui_Game_Tube01_02")!, 2, 0.005f);
            // The offsets fit pieces of different shape to the slot grid. The top one lands at 3 *
            // 1.19 + 0.27 = 3.84.
            AddPiece(anchors, tubes.GetSprite("Ui_Game_Tube01_01")!, 3, 0.27f);
            for (var k = 0; k < 4; k++)
            {
                var colour = Tubes[i][k];
                if (colour == 0)
                {
                    continue;
                }

                var ball = Nodes.Create($"Ball{k}", anchors.Transform);
                ball.Transform.LocalPosition = new Vector3(0, k * Slot, 0);
                var view = ball.AddComponent<SpriteView>();
                // Two digits are needed to match the sprite names: colour 4 becomes GameBall2_04.
                view.Sprite = balls.GetSprite($"GameBall2_{colour:00}");
                view.SortingLayerName = "Entity";
                view.SortingOrder = 1;
                // Tubes 3 and 4 show their lower three balls as hidden, leaving only the top one
                // in colour. In tube 3 that is colour 1, above 4, 3 and 2.
                if (i is 3 or 4 && k < 3)
                {
                    view.Material = MaterialRef.Gray;
                }
            }

            switch (i)
            {
                case 8:
                    AddCover(bottle, types.GetSprite("bg_curtain")!, i);
                    // The index plus one puts the ball at order 19, just above the curtain at 18.
                    AddCover(bottle, types.GetSprite("ball_Color2_3")!, i + 1);
                    break;
                case 13:
                    AddCover(bottle, types.GetSprite("bg_gypsum")!, i);
                    break;
                case 6:
                    var glue = AddCover(bottle, types.GetSprite("bg_glue")!, i);
                    // AddCover has already placed the sprite at 2.87, so the glue must be moved
                    // down after the call.
                    glue.Transform.LocalPosition = new Vector3(0, 0.43f, 0);
                    break;
            }
        }
    }

    /// <summary>
    /// Blocks until the asset is loaded, and names the key when the result is null instead of
    /// letting a later line fail.
    /// </summary>
    private static T Load<T>(string key) where T : class =>
        AssetSystem.LoadAssetAsync<T>(key).WaitForCompletion() ?? throw new InvalidOperationException($"{key} did not load");

    private static void AddPiece(SceneNode anchors, Sprite sprite, int slot, float offset)
    {
        var piece = Nodes.Create("Renderer", anchors.Transform);
        piece.Transform.LocalPosition = new Vector3(0, (slot * Slot) + offset, 0);
        var view = piece.AddComponent<SpriteView>();
        view.Sprite = sprite;
        view.SortingLayerName = "Entity";
        view.Color = Color.FromBytes(177, 178, 180);
    }

    /// <summary>
    /// The cover hangs from the bottle and not from the anchors, so its height of 2.87 takes the
    /// bottle's scale but not the 0.955 lift.
    /// </summary>
    private static SpriteView AddCover(SceneNode bottle, Sprite sprite, int order)
    {
        var n = Nodes.Create(sprite.Name, bottle.Transform);
        n.Transform.LocalPosition = new Vector3(0, 2.87f, 0);
        var view = n.AddComponent<SpriteView>();
        view.Sprite = sprite;
        view.SortingLayerName = "Entity";
        view.SortingOrder = 10 + order;
        return view;
    }
}
