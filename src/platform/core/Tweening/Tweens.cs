/*
 * Keeps the running tweens of the current host and offers the extension methods that make them.
 * The static Tweens class forwards to the host's TweenRunner, which advances them in the Animate
 * phase. New tweens wait in _added until Update moves them to _active, so the list being walked
 * does not grow. Finished or removed entries become null during the walk and are swept out after
 * it. The makers build a tween from a getter and setter and set the receiver as its target, which
 * is what Kill and IsTweening match.
 */
using System.Numerics;

namespace Engine;

/// <summary>The running tweens of the host, advanced once per frame at the animation step.</summary>
public static class Tweens
{
    /// <summary>The ease of tweens that name none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal static TweenRunner Runner => Host.Current.GetModule(static h => new TweenRunner(h));

    /// <summary>
    /// Without a host this is 0, and no runner is asked for. A sequence counts as one, since its
    /// children are detached.
    /// </summary>
    public static int ActiveCount => Host.HasCurrent ? Runner.Count : 0;

    internal static T Add<T>(T tween) where T : Tween
    {
        Runner.Add(tween);
        return tween;
    }

    /// <summary>
    /// Called when a sequence takes a tween over; otherwise both would advance it.
    /// </summary>
    internal static void Detach(Tween tween) => Runner.Remove(tween);

    /// <summary>Kills the running tweens of a target; returns how many. Without completing only OnKill runs.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    public static bool IsTweening(object target) => Runner.IsTweening(target);

    /// <summary>Back to the default ease (tests).</summary>
    public static void ResetDefaults() => DefaultEase = Ease.OutQuad;
}

internal sealed class TweenRunner
{
    private readonly Host _host;
    private readonly List<Tween> _active = new(64);
    private readonly List<Tween> _added = new(16);
    /// <summary>
    /// True while Update walks _active; Remove then just empties the slot, because shifting entries
    /// would make the walk skip one.
    /// </summary>
    private bool _running;

    public TweenRunner(Host host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.Animate, Update);
    }

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _active)
            {
                n += t.IsActive ? 1 : 0;
            }

            foreach (var t in _added)
            {
                n += t.IsActive ? 1 : 0;
            }

            return n;
        }
    }

    public void Add(Tween t)
    {
        t.Registered = true;
        _added.Add(t);
    }

    public void Remove(Tween t)
    {
        if (!t.Registered)
        {
            return;
        }

        t.Registered = false;
        if (!_added.Remove(t))
        {
            var i = _active.IndexOf(t);
            if (i >= 0)
            {
                _active[i] = null!;
                if (!_running)
                {
                    _active.RemoveAt(i);
                }
            }
        }
    }

    private void Update()
    {
        // Tweens made this frame (before this step) take part in it; ones made during it wait for the next.
        _active.AddRange(_added);
        _added.Clear();
        var clock = _host.Clock;
        _running = true;
        try
        {
            for (var i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t is null)
                {
                    continue;
                }

                // Also true for a tween killed since the last step: Kill marks it but leaves it in
                // the list, and it is dropped here.
                if (t.Advance(t.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime))
                {
                    _active[i] = null!;
                    t.Registered = false;
                }
            }
        }
        finally
        {
            // In a finally block because a getter or setter may throw; otherwise emptied slots
            // would stay and later removals would not shrink the list.
            _running = false;
            _active.RemoveAll(static t => t is null);
        }
    }

    public int Kill(object target, bool complete)
    {
        var n = 0;
        n += KillIn(_active, target, complete);
        n += KillIn(_added, target, complete);
        return n;
    }

    /// <summary>
    /// A null target matches every active tween, which KillAll relies on. The loop goes by index
    /// because an OnKill or OnComplete callback may add tweens to the list. Those added while
    /// _active is processed are met in the pass over _added and killed too if they match. Tweens
    /// inside a sequence are in neither list, so the sequence itself must carry the target.
    /// </summary>
    private static int KillIn(List<Tween> list, object? target, bool complete)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t is not null && t.IsActive && (target is null || Equals(t.Target, target)))
            {
                n++;
                t.Kill(complete);
            }
        }

        return n;
    }

    public int KillAll(bool complete) => KillIn(_active, null, complete) + KillIn(_added, null, complete);

    public bool IsTweening(object target)
    {
        foreach (var t in _active)
        {
            // Slots can be null when this is asked from a callback during Update. Tweens still in
            // their delay count as tweening.
            if (t is not null && t.IsActive && Equals(t.Target, target))
            {
                return true;
            }
        }

        foreach (var t in _added)
        {
            if (t.IsActive && Equals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Tween makers on the things the game animates; the receiver is the tween's kill target.</summary>
public static class TweenMakers
{
    /// <summary>
    /// The transform as target also ties the tween to its node: once that is destroyed, the next
    /// step drops the tween without callbacks.
    /// </summary>
    public static Engine.Tween TweenMove(this NodeTransform t, Vector3 to, float duration) =>
        Tween.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    /// <summary>
    /// Y and Z are read afresh at each update and written back unchanged, so separate tweens can
    /// move the other axes at the same time.
    /// </summary>
    public static Engine.Tween TweenMoveX(this NodeTransform t, float to, float duration) =>
        Tween.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, to, duration).SetTarget(t);

    public static Engine.Tween TweenMoveY(this NodeTransform t, float to, float duration) =>
        Tween.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, to, duration).SetTarget(t);

    public static Engine.Tween TweenLocalMove(this NodeTransform t, Vector3 to, float duration) =>
        Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static Engine.Tween TweenLocalMoveY(this NodeTransform t, float to, float duration) =>
        Tween.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration).SetTarget(t);

    public static Engine.Tween TweenScale(this NodeTransform t, Vector3 to, float duration) =>
        Tween.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static Engine.Tween TweenScale(this NodeTransform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>
    /// The angle is interpolated as a plain number, not by the shortest way round: 350 to 10 runs
    /// down through 180.
    /// </summary>
    public static Engine.Tween TweenRotateZ(this NodeTransform t, float to, float duration) =>
        Tween.To(() => t.LocalEulerZ, v => t.LocalEulerZ = v, to, duration).SetTarget(t);

    /// <summary>
    /// Writes the whole local position around the one captured at its first update, so another
    /// tween moving the same transform is overwritten or overwrites it, whichever runs later in the
    /// step.
    /// </summary>
    public static Engine.Tween TweenPunchPosition(this NodeTransform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Tweens.Add(new PunchTween(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity)).SetTarget(t);

    public static Engine.Tween TweenPunchScale(this NodeTransform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Tweens.Add(new PunchTween(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity)).SetTarget(t);

    /// <summary>
    /// Changes alpha alone and keeps the current red, green and blue, so code may recolour the
    /// sprite during the fade.
    /// </summary>
    public static Engine.Tween TweenFade(this SpriteView s, float to, float duration) =>
        Tween.To(() => s.Color.A, a => s.Color = s.Color.WithAlpha(a), to, duration).SetTarget(s);

    /// <summary>
    /// Writes alpha along with the colour, so it competes with a fade on the same sprite.
    /// </summary>
    public static Engine.Tween TweenColor(this SpriteView s, Color to, float duration) =>
        ColorTween(() => s.Color, c => s.Color = c, to, duration).SetTarget(s);

    public static Engine.Tween TweenFade(this UiGraphic g, float to, float duration) =>
        Tween.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), to, duration).SetTarget(g);

    public static Engine.Tween TweenColor(this UiGraphic g, Color to, float duration) =>
        ColorTween(() => g.Color, c => g.Color = c, to, duration).SetTarget(g);

    public static Engine.Tween TweenFade(this CanvasGroup g, float to, float duration) =>
        Tween.To(() => g.Alpha, a => g.Alpha = a, to, duration).SetTarget(g);

    public static Engine.Tween TweenFill(this UiImage i, float to, float duration) =>
        Tween.To(() => i.FillAmount, v => i.FillAmount = v, to, duration).SetTarget(i);

    /// <summary>
    /// Both axes are written together; use the X and Y makers to animate them separately.
    /// </summary>
    public static Engine.Tween TweenAnchorPos(this UiRect r, Vector2 to, float duration) =>
        Tween.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration).SetTarget(r);

    public static Engine.Tween TweenAnchorPosX(this UiRect r, float to, float duration) =>
        Tween.To(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, to, duration).SetTarget(r);

    public static Engine.Tween TweenAnchorPosY(this UiRect r, float to, float duration) =>
        Tween.To(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, to, duration).SetTarget(r);

    public static Engine.Tween TweenSize(this UiRect r, Vector2 to, float duration) =>
        Tween.To(() => r.SizeDelta, v => r.SizeDelta = v, to, duration).SetTarget(r);

    /// <summary>
    /// Colours travel as Vector4 so that Vector4.Lerp can blend the four channels alike. An
    /// overshooting ease can pass values beyond the start and end colours to the Color constructor.
    /// </summary>
    private static Engine.Tween ColorTween(Func<Color> get, Action<Color> set, Color to, float duration) =>
        To(() => { var c = get(); return new Vector4(c.R, c.G, c.B, c.A); }, v => set(new Color(v.X, v.Y, v.Z, v.W)),
            new Vector4(to.R, to.G, to.B, to.A), duration);

    private static Engine.Tween To(Func<Vector4> get, Action<Vector4> set, Vector4 to, float duration) =>
        Tweens.Add(new ValueTween<Vector4>(get, set, to, duration, Vector4.Lerp));
}
