/*
 * Builds the node trees of a ball and a bottle and wires their components to each other.
 * CreateBall and CreateBottle add the components first, then the child nodes, and fill the
 * references before returning the entity, since those fields have no usable value until then.
 * Piece and Burst make the sprite and particle children. The sorting orders chosen here decide
 * what covers what, so they have to be changed together with those in BallRenderer.
 */
using System.Numerics;
using Engine;

namespace Tubrio.Game.Board;

/// <summary>
/// The ball and bottle templates, built in code: 13 ball slots (capacity 12 and the lift point above), 12 render
/// anchors 1.19 apart from 0.95 over the bottom centre (where the body pieces meet without a seam), the cover,
/// glue, plaster and completion pieces at their rest heights, and the knock and completion bursts.
/// </summary>
public static class BoardTemplates
{
    public const int SlotCount = 13;
    public const int AnchorCount = 12;
    public const float FirstSlotHeight = 0.95f;
    public const float SlotSpacing = 1.19f;

    public static BallEntity CreateBall(NodeTransform? parent = null)
    {
        var node = Nodes.Create("Ball", parent);
        var entity = node.AddComponent<BallEntity>();
        var renderer = node.AddComponent<BallRenderer>();
        var transformation = node.AddComponent<BallTransformation>();
        var sprite = node.AddComponent<SpriteView>();
        sprite.SortingLayerId = GameFlags.EntitySortingLayer();
        sprite.SortingOrder = BallRenderer.DefaultOrder;
        var maskNode = Nodes.Create("Mask", node.Transform);
        var mask = maskNode.AddComponent<SpriteView>();
        mask.SortingLayerId = GameFlags.EntitySortingLayer();
        mask.SortingOrder = BallRenderer.DefaultOrder + 1;
        // Fully transparent at first, which fits the entity's initial Normal state.
        mask.Color = Color.White.WithAlpha(0);
        renderer.spriteRenderer = sprite;
        renderer.maskRenderer = mask;
        // ScaleTo, DoFade and the mask calls go through these references, so a ball is usable only
        // once all of them are set.
        renderer.Entity = entity;
        transformation.spriteRenderer = sprite;
        entity.renderer = renderer;
        entity.transformation = transformation;
        return entity;
    }

    public static BottleEntity CreateBottle(NodeTransform? parent = null)
    {
        var node = Nodes.Create("Bottle", parent);
        var entity = node.AddComponent<BottleEntity>();
        var renderer = node.AddComponent<BottleRenderer>();
        var transformation = node.AddComponent<BottleTransformation>();
        var layer = GameFlags.EntitySortingLayer();

        var slots = Nodes.Create("Locations", node.Transform).Transform;
        transformation.LocationParent = slots;
        for (var k = 0; k < SlotCount; k++)
        {
            var slot = Nodes.Create("Slot" + k, slots).Transform;
            // Slot 0 lies at 0.95, slot 1 at 2.14 and slot 12, the lift point, at 0.95 + 12 × 1.19
            // = 15.23.
            slot.LocalPosition = new Vector3(0, FirstSlotHeight + (k * SlotSpacing), 0);
            transformation.BallLocations.Add(slot);
        }

        var anchors = Nodes.Create("Render", node.Transform).Transform;
        renderer.RenderLocationParent = anchors;
        for (var k = 0; k < AnchorCount; k++)
        {
            var anchor = Nodes.Create("Anchor" + k, anchors).Transform;
            // The same formula as for the slots, so anchor k lies level with slot k; the last one
            // is at 14.04.
            anchor.LocalPosition = new Vector3(0, FirstSlotHeight + (k * SlotSpacing), 0);
            renderer.RenderLocations.Add(anchor);
        }

        // Order 0 keeps these three pieces behind the balls, which rest at 1 with their mask at 2.
        // They stay switched off until needed.
        renderer.HighlightRender = Piece("Highlight", anchors, layer, 0, Vector3.Zero);
        renderer.HighlightRender.Node.SetActive(false);
        renderer.BottomRender = Piece("Bottom", anchors, layer, 0, Vector3.Zero);
        renderer.BottomRender.Node.SetActive(false);
        renderer.TopRender = Piece("Top", anchors, layer, 0, Vector3.Zero);
        renderer.TopRender.Node.SetActive(false);
        renderer.Entity = entity;
        renderer.InitPool();

        entity.cover = Piece("Cover", node.Transform, layer, 10, new Vector3(0, BottleEntity.CoverRestHeight, 0)).Node;
        // A child of the cover, so it moves with the cover and is hidden with it, which is why it
        // is not switched off separately below. Order 30 draws it over the cover's 10.
        entity.coverColorImage = Piece("CoverColor", entity.cover.Transform, layer, 30, new Vector3(0, 0.2f, 0));
        entity.glue = Piece("Glue", node.Transform, layer, 10, new Vector3(0, BottleEntity.GlueRestHeight, 0)).Node;
        entity.gesso = Piece("Gesso", node.Transform, layer, 10, new Vector3(0, BottleEntity.CoverRestHeight, 0));
        entity.completeObj = Piece("Complete", node.Transform, layer, 40, Vector3.Zero).Node;
        entity.cover.SetActive(false);
        entity.glue.SetActive(false);
        entity.gesso.Node.SetActive(false);
        entity.completeObj.SetActive(false);

        var effect = entity.bottleEffect;
        // The three front bursts grow in equal steps: each sits 1.2 higher than the one before and
        // has 8 more particles.
        effect.ForeCompleteParticle_4 = Burst("Fore4", node.Transform, new Vector3(0, 2.4f, 0), 24);
        effect.ForeCompleteParticle_6 = Burst("Fore6", node.Transform, new Vector3(0, 3.6f, 0), 32);
        effect.ForeCompleteParticle_8 = Burst("Fore8", node.Transform, new Vector3(0, 4.8f, 0), 40);
        effect.BackCompleteParticle = Burst("Back", node.Transform, new Vector3(0, 2.38f, 0), 16);
        // The list holds the same three objects as the fields, in rising size, so a change to one
        // is seen through both.
        effect.CompleteColorParticleList = [effect.ForeCompleteParticle_4, effect.ForeCompleteParticle_6, effect.ForeCompleteParticle_8];
        effect.KnockParticle = Burst("Knock", node.Transform, Vector3.Zero, 8);
        // The knock gets its own lifetime and top speed; the completion bursts keep the
        // component's values.
        effect.KnockParticle.Lifetime = 0.3f;
        effect.KnockParticle.MaxSpeed = 2f;

        entity.renderer = renderer;
        entity.transformation = transformation;
        // The links back from renderer and transformation to the entity are needed as well as the
        // forward ones.
        transformation.Entity = entity;
        return entity;
    }

    private static SpriteView Piece(string name, NodeTransform parent, int layer, int order, Vector3 local)
    {
        var node = Nodes.Create(name, parent);
        // The position is relative to the parent, so the bottle's pieces keep their places when it
        // moves.
        node.Transform.LocalPosition = local;
        var view = node.AddComponent<SpriteView>();
        view.SortingLayerId = layer;
        view.SortingOrder = order;
        return view;
    }

    private static ParticleBurst Burst(string name, NodeTransform parent, Vector3 local, int count)
    {
        var node = Nodes.Create(name, parent);
        node.Transform.LocalPosition = local;
        var burst = node.AddComponent<ParticleBurst>();
        burst.Count = count;
        burst.SortingLayer = GameFlags.EntitySortingLayer();
        // Above the sprite pieces made here, which reach 40 at most, and below a ball in flight at
        // 1000, all on the same sorting layer.
        burst.SortingOrder = 50;
        return burst;
    }
}
