/*
 * Simulates a one-shot burst and draws it as circles. Play fills the array with new particles,
 * ParticleSystems advances the playing bursts in the Animate phase, and Collect turns the
 * survivors into draw items. The live particles are the first _alive entries, a rule that Play,
 * Advance and Collect all depend on. Attaching registers the burst with its host's
 * ParticleSystems, and detaching takes it out.
 */
using System.Numerics;

namespace Engine;

/// <summary>A burst of fading round particles thrown out from the node, pulled down by gravity.</summary>
public sealed class ParticleBurst : Drawable
{
    /// <summary>
    /// Grows when Count asks for more and is reused otherwise; entries from _alive onwards are
    /// leftovers.
    /// </summary>
    private Particle[] _particles = [];
    private int _alive;
    private Random _random = new(1);

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Size;
    }

    public Color StartColor { get; set; } = Color.White;

    public int Count { get; set; } = 24;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 0.8f;

    /// <summary>World units per second squared, downwards.</summary>
    public float Gravity { get; set; } = 6f;

    /// <summary>Launch speed range in world units per second.</summary>
    public float MinSpeed { get; set; } = 2f;

    public float MaxSpeed { get; set; } = 6f;

    /// <summary>Particle diameter in world units.</summary>
    public float StartSize { get; set; } = 0.18f;

    public bool IsPlaying => _alive > 0;

    public int AliveCount => _alive;

    protected internal override void OnAttached()
    {
        base.OnAttached();
        // Seeding from Sequence gives bursts with different numbers different patterns, while the
        // same number repeats its own.
        _random = new Random((int)(Sequence & 0x7FFFFFFF) + 1);
        ParticleSystems.For(Node.World.Host).Add(this);
    }

    protected internal override void OnDetached()
    {
        base.OnDetached();
        NodeOrNull?.World.Host.FindModule<ParticleSystems>()?.Remove(this);
    }

    /// <summary>
    /// Starts over: particles still in flight are overwritten. Positions are in world space, so the
    /// particles do not follow the node once launched.
    /// </summary>
    public void Play()
    {
        if (_particles.Length < Count)
        {
            _particles = new Particle[Count];
        }

        var origin = Transform.Position;
        for (var i = 0; i < Count; i++)
        {
            var angle = (float)(_random.NextDouble() * MathF.Tau);
            var speed = MinSpeed + (float)_random.NextDouble() * (MaxSpeed - MinSpeed);
            // Age starts at 0. The size varies from 0.6 to 1.4 times StartSize, so 0.18 gives
            // about 0.11 to 0.25.
            _particles[i] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Size = StartSize * (0.6f + 0.8f * (float)_random.NextDouble()),
            };
        }

        _alive = Count;
    }

    public void Stop() => _alive = 0;

    internal void Advance(float dt)
    {
        // Packs survivors to the front in the same pass. n never passes i, so no unread particle
        // is overwritten; if the second of three expires, the third moves into its slot.
        var n = 0;
        for (var i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime)
            {
                continue;
            }

            // Velocity changes first, so this step's movement already includes gravity.
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[n++] = p;
        }

        _alive = n;
    }

    internal override void Collect(DisplayList list)
    {
        if (_alive == 0)
        {
            return;
        }

        var rs = RenderSystem.For(Node.World.Host);
        var ppu = rs.PixelsPerUnit;
        for (var i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            // Falls from 1 to 0 over the lifetime. At age 0.4 of 0.8 it is 0.5, which draws the
            // particle at 75% of its diameter and half its alpha.
            var life = 1 - p.Age / Lifetime;
            var d = p.Size * ppu * (0.5f + 0.5f * life);
            list.Add(new DrawItem(DrawKind.Circle, Node, rs.WorldToScreen(p.Position), new Vector2(d, d),
                StartColor.WithAlpha(StartColor.A * life), null, 0, SortingLayer, SortingOrder, Sequence));
        }
    }
}

/// <summary>Advances every particle burst once per frame at the animation step.</summary>
internal sealed class ParticleSystems
{
    private readonly List<ParticleBurst> _bursts = new();
    private readonly Host _host;

    private ParticleSystems(Host host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.Animate, Advance);
    }

    /// <summary>
    /// The module is created on first use, and its constructor hooks Advance into the host's
    /// Animate phase.
    /// </summary>
    public static ParticleSystems For(Host host) => host.GetModule(static h => new ParticleSystems(h));

    public void Add(ParticleBurst b) => _bursts.Add(b);

    public void Remove(ParticleBurst b) => _bursts.Remove(b);

    private void Advance()
    {
        var dt = _host.Clock.DeltaTime;
        for (var i = 0; i < _bursts.Count; i++)
        {
            if (_bursts[i].IsPlaying)
            {
                _bursts[i].Advance((float)dt);
            }
        }
    }
}
