/*
 * Plays keyframed states on a node and switches between them by trigger. An AnimController holds
 * the states and transitions under name hashes, and a StateAnimator keeps the current state and
 * its time. In the Animate phase Animators advances each registered animator: it takes at most one
 * transition, moves the time on, applies the curves, fires the events passed, and enters the Next
 * state at the end. Event handlers are looked up by name in a table tied to the node, and may
 * themselves change the state or destroy the node.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>What an animation curve drives on its node.</summary>
public enum AnimProperty
{
    Alpha,
    PositionX,
    PositionY,
    Scale,
    ScaleX,
    ScaleY,
    Rotation,
}

/// <summary>Keyframes (time in seconds, value) joined linearly; before the first and after the last the ends hold.</summary>
public sealed class AnimCurve
{
    private readonly (float Time, float Value)[] _keys;

    public AnimCurve(AnimProperty property, params (float Time, float Value)[] keys)
    {
        // Evaluate reads the first key unconditionally, so an empty curve is refused here.
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        Property = property;
        // Evaluate needs ascending times. The sort is stable, so keys with the same time keep the
        // order they were given in.
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public AnimProperty Property { get; }

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time)
        {
            return k[0].Value;
        }

        // Finds the first key at or after t and blends from the one before: keys (0, 0) and (0.5,
        // 10) give 4 at t = 0.2. Two keys at one time make a jump, with the first value holding at
        // exactly that time and the second just after.
        for (var i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                var span = k[i].Time - k[i - 1].Time;
                var u = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * u;
            }
        }

        return k[^1].Value;
    }
}

/// <summary>One state of an animator: a clip of curves and timed events.</summary>
public sealed class AnimState
{
    public AnimState(string name, float duration)
    {
        Name = name;
        Duration = Math.Max(0, duration);
        Hash = StateAnimator.StringToHash(name);
    }

    public string Name { get; }

    public int Hash { get; }

    public float Duration { get; }

    public bool Loop { get; init; }

    /// <summary>The state entered when this one ends (not looping); null stays on the last frame.</summary>
    public string? Next { get; init; }

    public List<AnimCurve> Curves { get; } = new();

    /// <summary>
    /// Fired in the order they were added, not sorted by time, when one step passes several.
    /// </summary>
    public List<(float Time, string Handler)> Events { get; } = new();

    public AnimState Curve(AnimProperty property, params (float Time, float Value)[] keys)
    {
        Curves.Add(new AnimCurve(property, keys));
        return this;
    }

    public AnimState Event(float time, string handler)
    {
        Events.Add((time, handler));
        return this;
    }
}

/// <summary>States and trigger transitions of an animator, built in code.</summary>
public sealed class AnimController
{
    private readonly Dictionary<int, AnimState> _states = new();
    private readonly List<(int From, int Trigger, int To)> _transitions = new();

    public AnimController(string defaultState) => DefaultState = defaultState;

    public string DefaultState { get; }

    public AnimController State(AnimState state)
    {
        // Adding a second state of the same name replaces the first.
        _states[state.Hash] = state;
        return this;
    }

    /// <summary>A trigger moves from <paramref name="from"/> (null = any state) to <paramref name="to"/>.</summary>
    public AnimController Transition(string? from, string trigger, string to)
    {
        // 0 stands for any state, which works because StringToHash never returns 0.
        _transitions.Add((from is null ? 0 : StateAnimator.StringToHash(from), StateAnimator.StringToHash(trigger), StateAnimator.StringToHash(to)));
        return this;
    }

    internal AnimState? Find(int hash) => _states.GetValueOrDefault(hash);

    /// <summary>
    /// The first match in the order of adding wins, so a transition from a particular state must be
    /// added before an any-state one on the same trigger to take precedence.
    /// </summary>
    internal int? TargetFor(int current, HashSet<int> triggers, out int trigger)
    {
        foreach (var (from, trig, to) in _transitions)
        {
            if ((from == 0 || from == current) && triggers.Contains(trig))
            {
                trigger = trig;
                return to;
            }
        }

        trigger = 0;
        return null;
    }
}

/// <summary>Handlers that animation events call by name, kept per node.</summary>
public sealed class AnimationEventTable
{
    private readonly Dictionary<string, Action> _handlers = new(StringComparer.Ordinal);

    /// <summary>
    /// Reading an unknown name gives null, and assigning null removes the handler.
    /// </summary>
    public Action? this[string name]
    {
        get => _handlers.GetValueOrDefault(name);
        set
        {
            if (value is null)
            {
                _handlers.Remove(name);
            }
            else
            {
                _handlers[name] = value;
            }
        }
    }

    internal bool Invoke(string name)
    {
        if (!_handlers.TryGetValue(name, out var h))
        {
            return false;
        }

        h();
        return true;
    }
}

public static class AnimationEventExtensions
{
    /// <summary>
    /// Weak keys let a node be collected along with its table, so nothing has to be unregistered.
    /// </summary>
    private static readonly ConditionalWeakTable<SceneNode, AnimationEventTable> Tables = new();

    extension(SceneNode node)
    {
        /// <summary>The named handlers this node's animator events call.</summary>
        public AnimationEventTable AnimationEvents => Tables.GetValue(node, static _ => new AnimationEventTable());
    }

    /// <summary>
    /// Looks up without creating, so firing an event on a node with no handlers does not leave an
    /// empty table behind.
    /// </summary>
    internal static AnimationEventTable? EventsOrNull(SceneNode node) => Tables.TryGetValue(node, out var t) ? t : null;
}

/// <summary>Plays the states of an <see cref="AnimController"/> on its node, advanced at the animation step.</summary>
public sealed class StateAnimator : Component
{
    private readonly HashSet<int> _triggers = new();
    private AnimController? _controller;
    private AnimState? _state;
    private float _time;
    /// <summary>
    /// Set when a non-looping state reaches its end; it holds the last frame until another state is
    /// entered.
    /// </summary>
    private bool _ended;
    /// <summary>
    /// True from entering a state until its first advance, so that events at time 0 can still fire.
    /// </summary>
    private bool _fresh;

    public AnimController? Controller
    {
        get => _controller;
        // Assigning a controller restarts the animator in the default state, even if it is the
        // same controller.
        set
        {
            _controller = value;
            Rebind();
        }
    }

    public bool Enabled { get; set; } = true;

    public float Speed { get; set; } = 1;

    /// <summary>Run on unscaled time (keeps going while the game's time scale is 0).</summary>
    public bool Unscaled { get; set; }

    public string? CurrentState => _state?.Name;

    public float StateTime => _time;

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name)
            {
                h = (h ^ c) * 16777619;
            }

            // 0 is reserved for "any state" in transitions and for "no state" in Advance, so a
            // hash of 0 is moved to 1.
            return h == 0 ? 1 : h;
        }
    }

    /// <summary>
    /// A trigger stays set until a transition uses it, or until ResetTrigger or Rebind clears it.
    /// Setting it twice counts once.
    /// </summary>
    public void SetTrigger(string name) => _triggers.Add(StringToHash(name));

    public void SetTrigger(int hash) => _triggers.Add(hash);

    public void ResetTrigger(string name) => _triggers.Remove(StringToHash(name));

    public void ResetTrigger(int hash) => _triggers.Remove(hash);

    /// <summary>Back to the default state with no trigger set.</summary>
    public void Rebind()
    {
        _triggers.Clear();
        Enter(_controller is null ? null : _controller.Find(StringToHash(_controller.DefaultState)));
    }

    /// <summary>
    /// Restarts the state even if it is already playing and leaves triggers set. An unknown name
    /// logs a warning and keeps the current state.
    /// </summary>
    public void Play(string state)
    {
        var s = _controller?.Find(StringToHash(state));
        if (s is null)
        {
            EngineLog.Warning($"Animator on '{Name}' has no state '{state}'.");
            return;
        }

        Enter(s);
    }

    protected internal override void OnAttached() => Animators.For(Node.World.Host).Add(this);

    protected internal override void OnDetached() => NodeOrNull?.World.Host.FindModule<Animators>()?.Remove(this);

    private void Enter(AnimState? state)
    {
        _state = state;
        _time = 0;
        _ended = false;
        _fresh = true;
        // Shows the first frame at once instead of waiting for the next advance. The node check is
        // needed because a controller can be assigned before the animator is attached.
        if (state is not null && NodeOrNull is { IsDestroyed: false })
        {
            Apply(state, 0);
        }
    }

    internal void Advance(float scaledDt, float unscaledDt)
    {
        if (!Enabled || _controller is null || NodeOrNull is not { ActiveInHierarchy: true } node)
        {
            return;
        }

        // Checked before the ended test, so a trigger can still leave a state that holds its last
        // frame. Just the trigger that matched is used up; others wait for later frames.
        if (_triggers.Count > 0 && _controller.TargetFor(_state?.Hash ?? 0, _triggers, out var trig) is { } to)
        {
            _triggers.Remove(trig);
            Enter(_controller.Find(to));
        }

        var state = _state;
        if (state is null || _ended)
        {
            return;
        }

        // Events fire when their time is greater than the start of the step, so starting at -1
        // lets one at time 0 through.
        var before = _fresh ? -1f : _time;
        _fresh = false;
        _time += (Unscaled ? unscaledDt : scaledDt) * Speed;
        var end = state.Duration;
        // Splits the step at the wrap. With duration 1, time 0.9 and a step of 0.3, events after
        // 0.9 up to 1 fire first, then the time becomes 0.2 and those from 0 to 0.2 follow below.
        if (state.Loop && end > 0 && _time > end)
        {
            FireEvents(node, state, before, end);
            _time %= end;
            before = -1;
        }

        // A non-looping state stops exactly at its duration, so the final pose does not depend on
        // the frame rate.
        var now = state.Loop ? _time : Math.Min(_time, end);
        Apply(state, now);
        // Runs after Apply so that handlers see the pose of this frame.
        FireEvents(node, state, before, now);
        // A handler may have entered another state, which must not be ended on behalf of the old
        // one.
        if (!state.Loop && _time >= end && _state == state)
        {
            _ended = true;
            // The next state starts at time 0, without the time left over from this one. With no
            // Next, or one the controller lacks, the last frame stays.
            if (state.Next is { } next && _controller.Find(StringToHash(next)) is { } nextState)
            {
                Enter(nextState);
            }
        }
    }

    private void FireEvents(SceneNode node, AnimState state, float from, float to)
    {
        var events = state.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var (t, name) = events[i];
            // Open at the start and closed at the end, so an event on the border of two steps
            // fires once: at 0.5 it belongs to the step 0.4 to 0.5, not 0.5 to 0.6.
            if (t > from && t <= to)
            {
                try
                {
                    if (AnimationEventExtensions.EventsOrNull(node)?.Invoke(name) != true)
                    {
                        EngineLog.Warning($"Animation event '{name}' on '{node.Name}' has no handler.");
                    }
                }
                catch (Exception e)
                {
                    // A failing handler is logged, and the events after it still get their turn.
                    EngineLog.Exception(e, $"animation event {name}");
                }

                // The handler may have destroyed the node or changed the state, and the remaining
                // events belong to the old state.
                if (node.IsDestroyed || _state != state)
                {
                    return;
                }
            }
        }
    }

    private void Apply(AnimState state, float t)
    {
        var node = Node;
        var tr = node.Transform;
        foreach (var curve in state.Curves)
        {
            var v = curve.Evaluate(t);
            switch (curve.Property)
            {
                case AnimProperty.Alpha:
                    AlphaTargets.Set(node, v);
                    break;
                case AnimProperty.PositionX:
                case AnimProperty.PositionY:
                    // Nodes with a UiRect move by their anchored position, others by their local
                    // position. The axis not driven keeps its value, so X and Y curves can be
                    // combined.
                    if (node.GetComponent<UiRect>() is { } rect)
                    {
                        var a = rect.AnchoredPosition;
                        rect.AnchoredPosition = curve.Property == AnimProperty.PositionX ? a with { X = v } : a with { Y = v };
                    }
                    else
                    {
                        var p = tr.LocalPosition;
                        tr.LocalPosition = curve.Property == AnimProperty.PositionX ? p with { X = v } : p with { Y = v };
                    }

                    break;
                case AnimProperty.Scale:
                    // Drives X and Y together and keeps Z. Curves apply in the order they were
                    // added, so a ScaleX curve added after this one overrides its X.
                    tr.LocalScale = new Vector3(v, v, tr.LocalScale.Z);
                    break;
                case AnimProperty.ScaleX:
                    tr.LocalScale = tr.LocalScale with { X = v };
                    break;
                case AnimProperty.ScaleY:
                    tr.LocalScale = tr.LocalScale with { Y = v };
                    break;
                case AnimProperty.Rotation:
                    tr.LocalEulerZ = v;
                    break;
            }
        }
    }
}

/// <summary>Where an alpha value lands on a node: its canvas group, else its sprite, else its UI graphic.</summary>
internal static class AlphaTargets
{
    /// <summary>
    /// Just the first kind of component found is changed, and a node with none of them is left
    /// alone. For sprites and graphics the colour keeps its red, green and blue.
    /// </summary>
    public static void Set(SceneNode node, float a)
    {
        if (node.GetComponent<CanvasGroup>() is { } g)
        {
            g.Alpha = a;
        }
        else if (node.GetComponent<SpriteView>() is { } s)
        {
            s.Color = s.Color.WithAlpha(a);
        }
        else if (node.GetComponent<UiGraphic>() is { } u)
        {
            u.Color = u.Color.WithAlpha(a);
        }
    }
}

/// <summary>
/// The host's list of attached animators, advanced once in each Animate phase.
/// </summary>
internal sealed class Animators
{
    private readonly List<StateAnimator> _list = new();
    private readonly Host _host;

    private Animators(Host host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.Animate, Advance);
    }

    public static Animators For(Host host) => host.GetModule(static h => new Animators(h));

    public void Add(StateAnimator a) => _list.Add(a);

    public void Remove(StateAnimator a) => _list.Remove(a);

    private void Advance()
    {
        var clock = _host.Clock;
        // Indexing with a live count tolerates event handlers that attach or detach animators
        // during the loop, where a foreach would throw. One attached during the loop is advanced
        // in the same frame.
        for (var i = 0; i < _list.Count; i++)
        {
            if (!_list[i].IsDestroyed)
            {
                _list[i].Advance(clock.DeltaTime, clock.UnscaledDeltaTime);
            }
        }
    }
}
