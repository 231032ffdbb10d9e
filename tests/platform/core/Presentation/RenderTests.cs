/*
 * Checks what ends up in a rendered frame and the helpers that feed it: camera, sprites, atlas,
 * particles, animator and materials. Most tests build nodes, step the headless host and then read
 * LastFrame.Draws, which lists the draws back to front. The expected pixels rest on a 1080 by 1920
 * screen with its centre at (540, 960), y pointing up and 100 pixels to a unit.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Platform.Core.Tests.Presentation;

[Collection(Platform.Core.Tests.HostCollection.Name)]
public sealed class RenderTests : HostTest
{
    private static readonly Texture Tex = new("tex", 256, 256);

    [Fact]
    public void Camera_converts_between_world_and_screen_at_100_pixels_per_unit()
    {
        var cam = Nodes.Create("Camera").AddComponent<OrthoCamera>();
        cam.Transform.Position = new Vector3(1, 2, -10);
        Assert.Same(cam, OrthoCamera.Main);
        // The camera's own position maps to the screen centre. One unit right and two down from it
        // gives 540 + 100 and 960 - 200, so (640, 760).
        Assert.Equal(new Vector3(540, 960, 0), cam.WorldToScreenPoint(new Vector3(1, 2, 0)));
        Assert.Equal(new Vector3(640, 760, 0), cam.WorldToScreenPoint(new Vector3(2, 0, 0)));
        var w = cam.ScreenToWorldPoint(new Vector3(0, 0, 0));
        // The corner lies 5.4 units left of and 9.6 below the camera: 1 - 5.4 = -4.4 and 2 - 9.6 =
        // -7.6.
        Assert.Equal(-4.4f, w.X, 4);
        Assert.Equal(-7.6f, w.Y, 4);
    }

    [Fact]
    public void Sprites_sort_by_layer_then_order_then_creation()
    {
        Nodes.Create("Camera").AddComponent<OrthoCamera>();
        SpriteView Make(string name, string layer, int order)
        {
            var s = Nodes.Create(name).AddComponent<SpriteView>();
            s.Sprite = new Sprite(name, Tex, new RectF(0, 0, 100, 50));
            s.SortingLayerName = layer;
            s.SortingOrder = order;
            return s;
        }

        Make("fly", "Entity", 1000);
        Make("ball", "Entity", 1);
        Make("bg", "Background", 50);
        Make("ball2", "Entity", 1);
        Make("unknown", "NoSuchLayer", 0);
        Headless.Step();
        // The layer outranks the order, so bg with 50 is still behind ball with 1. An unknown
        // layer name counts as layer 0 and goes to the very back, and ball precedes ball2 only
        // because it was created first.
        Assert.Equal(["unknown", "bg", "ball", "ball2", "fly"], Headless.LastFrame.Draws.Select(d => d.Node.Name));
        var ball = Headless.LastFrame.Draws.First(d => d.Node.Name == "ball");
        Assert.Equal(100, ball.Size.X, 3);
        Assert.Equal(50, ball.Size.Y, 3);
        Assert.Equal(new Vector2(540, 960), ball.Center);
    }

    [Fact]
    public void Sprite_bounds_follow_pivot_and_scale_and_hidden_sprites_are_not_drawn()
    {
        var node = Nodes.Create("s");
        node.Transform.Position = new Vector3(2, 3, 0);
        node.Transform.LocalScale = new Vector3(2, 2, 1);
        var s = node.AddComponent<SpriteView>();
        s.Sprite = new Sprite("p", Tex, new RectF(0, 0, 100, 200), new Vector2(0.5f, 0));
        // 100 by 200 pixels are 1 by 2 units, doubled by the scale to 2 by 4. The bottom-centre
        // pivot sits at (2, 3), so the rect starts at x = 2 - 1 and y = 3.
        Assert.Equal(new RectF(1, 3, 2, 4), s.Bounds);
        s.Color = s.Color.WithAlpha(0);
        Headless.Step();
        Assert.Empty(Headless.LastFrame.Draws);
    }

    [Fact]
    public void Atlas_lists_sprites_by_name_and_names_the_atlas_for_a_missing_one()
    {
        var atlas = new Atlas("BallAtlas_2", [new Sprite("b", Tex, default), new Sprite("a", Tex, default)]);
        // The atlas was given b before a, so the list is sorted by name and not kept in insertion
        // order.
        Assert.Equal(["a", "b"], atlas.GetSprites().Select(s => s.Name));
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, type) => errors.Add(m);
        Assert.Null(atlas.GetSprite("GameBall2_99"));
        Assert.Contains(errors, e => e.Contains("BallAtlas_2") && e.Contains("GameBall2_99"));
    }

    [Fact]
    public void Particles_burst_fade_and_end_after_their_lifetime()
    {
        var burst = Nodes.Create("fx").AddComponent<ParticleBurst>();
        burst.Count = 12;
        burst.Lifetime = 0.5f;
        burst.StartColor = Color.Magenta;
        burst.Play();
        Headless.Step(0.1);
        // Each particle is one draw. At 0.1 of a 0.5 lifetime the fade has begun but is still
        // slight.
        Assert.Equal(12, Headless.LastFrame.Draws.Count);
        Assert.All(Headless.LastFrame.Draws, d => Assert.True(d.Color.A is < 1 and > 0.7f));
        Headless.StepFrames(30);
        Assert.False(burst.IsPlaying);
        Assert.Empty(Headless.LastFrame.Draws);
    }

    [Fact]
    public void Animator_runs_trigger_transitions_curves_and_end_of_clip_events()
    {
        // The alpha curve climbs from 0 to 1 over 0.5 seconds, with an event at each end. The
        // transition names no source state, and here the trigger takes it from Idle.
        var node = Nodes.Create("Transition");
        var group = node.AddComponent<CanvasGroup>();
        var animator = node.AddComponent<StateAnimator>();
        var log = new List<string>();
        node.AnimationEvents["TransferInStart"] = () => log.Add("in-start");
        node.AnimationEvents["TransferInEnd"] = () => log.Add("in-end");
        animator.Controller = new AnimController("Idle")
            .State(new AnimState("Idle", 0))
            .State(new AnimState("In", 0.5f).Curve(AnimProperty.Alpha, (0, 0), (0.5f, 1)).Event(0, "TransferInStart").Event(0.5f, "TransferInEnd"))
            .Transition(null, "In", "In");
        Headless.Step();
        Assert.Empty(log);
        animator.SetTrigger("In");
        // Entering the state fires the event at time 0, and half of the curve gives alpha 0.5.
        Headless.Step(0.25);
        Assert.Equal("In", animator.CurrentState);
        Assert.Equal(["in-start"], log);
        Assert.Equal(0.5f, group.Alpha, 3);
        // This brings the clip to 0.55, past its end: alpha stops at 1 and the end event fires
        // once, with no repeat in the ten frames that follow.
        Headless.Step(0.3);
        Assert.Equal(["in-start", "in-end"], log);
        Assert.Equal(1f, group.Alpha);
        Headless.StepFrames(10);
        Assert.Equal(2, log.Count);
        animator.Rebind();
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void Materials_and_sorting_layer_names()
    {
        Assert.Equal(3, SortingLayers.NameToId("Entity"));
        // An unknown name maps to 0 rather than failing.
        Assert.Equal(0, SortingLayers.NameToId("nope"));
        Assert.True(MaterialRef.Gray.IsGray);
        var font = new FontAsset("NotoSansThai");
        // Only the default material gives way to the font's own; one that was chosen, such as
        // Gray, is kept.
        Assert.Equal(font.Material, TextMaterials.Fallback(MaterialRef.Default, font.Material));
        Assert.Equal(MaterialRef.Gray, TextMaterials.Fallback(MaterialRef.Gray, font.Material));
    }
}
