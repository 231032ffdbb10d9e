/*
 * Checks two things about scene objects: what Instantiate copies, and how sound sources keep time
 * without a real device. The first test builds a template whose Holder script points to nodes
 * inside and outside its tree, directly and through the plain EffectRefs class, then compares the
 * copy field by field. The second plays one short clip and one looping clip and advances engine
 * time.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Platform.Core.Tests.Presentation;

public sealed class EffectRefs
{
    public ParticleBurst? Knock;
    public List<NodeTransform> Slots = new();
}

public sealed class Holder : Script
{
    public SpriteView? Body;
    public SceneNode? Outside;
    public EffectRefs Effects = new();
    public int Created;

    /// <summary>
    /// Records what the script saw on creation: 1 if Body was already set, -1 if not, and 0 while
    /// it has not run.
    /// </summary>
    protected override void OnCreate() => Created = Body is null ? -1 : 1;
}

[Collection(Platform.Core.Tests.HostCollection.Name)]
public sealed class InstantiateAudioTests : HostTest
{
    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        var outside = Nodes.Create("Outside");
        var template = Nodes.Create("Bottle");
        // Switched off before Holder is added, so OnCreate waits until the node is activated.
        template.SetActive(false);
        var body = Nodes.Create("Body", template.Transform);
        var sprite = body.AddComponent<SpriteView>();
        sprite.SortingOrder = 7;
        var fx = Nodes.Create("Knock", template.Transform).AddComponent<ParticleBurst>();
        var holder = template.AddComponent<Holder>();
        holder.Body = sprite;
        holder.Outside = outside;
        holder.Effects.Knock = fx;
        holder.Effects.Slots.Add(body.Transform);
        var label = Nodes.Create("Label", template.Transform).AddComponent<UiText>();
        label.Text = "<b>hi</b>";

        var parent = Nodes.Create("Board");
        var copy = Nodes.Instantiate(template, parent.Transform);
        // Activating the template afterwards must not touch the copy, which has its own active
        // flag.
        template.SetActive(true);
        var h = copy.GetComponent<Holder>()!;
        Assert.False(copy.ActiveSelf);   // keeps the template's state
        copy.SetActive(true);
        Assert.Equal(1, h.Created);      // fields are in place before the copy wakes up
        Assert.NotSame(sprite, h.Body);
        Assert.Same(copy.Transform.Find("Body")!.Node.GetComponent<SpriteView>(), h.Body);
        Assert.Equal(7, h.Body!.SortingOrder);
        // Outside is not part of the template's tree, so the copy keeps the same reference instead
        // of a remapped one.
        Assert.Same(outside, h.Outside);
        Assert.NotSame(holder.Effects, h.Effects);
        Assert.Same(copy.Transform.Find("Knock")!.Node.GetComponent<ParticleBurst>(), h.Effects.Knock);
        Assert.Same(h.Body.Transform, h.Effects.Slots[0]);
        Assert.Equal("<b>hi</b>", copy.Transform.Find("Label")!.Node.GetComponent<UiText>()!.Text);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void Silent_audio_keeps_state_on_engine_time()
    {
        var a = Nodes.Create("a").AddComponent<SoundSource>();
        var b = Nodes.Create("b").AddComponent<SoundSource>();
        a.Clip = new SoundClip("buttonClick1", 0.5f);
        b.Clip = new SoundClip("Banner_in", 2f);
        b.Loop = true;
        a.Play();
        b.Play();
        Assert.True(AudioSystem.For(Host.Current).Device.IsSilent);
        Assert.Equal(2, AudioSystem.For(Host.Current).PlayingCount);
        // The 0.5 clip has run out by now, while b loops and plays on until Stop.
        Headless.AdvanceTime(600);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        b.Stop();
        Assert.False(b.IsPlaying);
        // Volume is capped at 1, so 3 reads back as 1.
        a.Volume = 3;
        Assert.Equal(1, a.Volume);
    }
}
