/*
 * Wraps the engine's transform and tweens so that board code can move, scale or bounce an item
 * with one call. The moves and ScaleTo share one contract: with animated true they start a tween
 * and return, and onComplete runs when it ends; otherwise the value is set and onComplete runs
 * before the call returns. ReleaseToPool stops the tweens tied to the Transform and then gives the
 * node back.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Services;

namespace Tubrio.Game.Board;

/// <summary>Base of everything the board moves: position, scale and parent with tweened moves, a hit test and release.</summary>
public class GridItem : Component
{
    /// <summary>
    /// Stays 0 unless a subclass overrides it, and ContainsPoint then matches no point.
    /// </summary>
    public virtual float Width { get; }

    public virtual float Height { get; }

    /// <summary>
    /// Size before scaling; TubrioGrid multiplies it by the layout's scale to get the space a
    /// bottle takes.
    /// </summary>
    public virtual float RawHeight { get; set; }

    public virtual float RawWidth { get; set; }

    public virtual Vector3 Scale => Transform.LocalScale;

    public Vector3 Pos
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Vector3 LocalPos
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>
    /// Works in the parent's space and keeps the tween's default easing, where Move uses world
    /// space and linear easing.
    /// </summary>
    public virtual void LocalMove(Vector3 pos, bool animated, float duration, Action? onComplete)
    {
        if (animated)
        {
            var tween = Transform.TweenLocalMove(pos, duration);
            if (onComplete is not null)
            {
                tween.OnComplete(onComplete);
            }

            return;
        }

        Transform.LocalPosition = pos;
        onComplete?.Invoke();
    }

    public virtual void Move(Vector3 pos, bool animated, float duration, Action? onComplete)
    {
        if (animated)
        {
            var tween = Transform.TweenMove(pos, duration).SetEase(Ease.Linear);
            if (onComplete is not null)
            {
                tween.OnComplete(onComplete);
            }

            return;
        }

        Transform.Position = pos;
        onComplete?.Invoke();
    }

    public virtual void DoPunch(Vector3 punch, float duration, int vibrato, Ease ease, Action? onComplete)
    {
        var tween = Transform.TweenPunchPosition(punch, duration, vibrato, 0).SetEase(ease);
        if (onComplete is not null)
        {
            tween.OnComplete(onComplete);
        }
    }

    /// <summary>Follows the points after the first (which stands for where the item is), one leg per duration.</summary>
    public virtual void Path(Vector3[] paths, bool animated, float[]? durations, float delay, Action? onStart, Action? onComplete)
    {
        if (paths.Length == 0)
        {
            // The early exits call onComplete but not onStart, which belongs to the tweened route
            // alone.
            onComplete?.Invoke();
            return;
        }

        if (!animated)
        {
            Transform.Position = paths[^1];
            onComplete?.Invoke();
            return;
        }

        if (durations is null || durations.Length < paths.Length - 1)
        {
            // A path that never ends would keep its bottle busy: log it and arrive at once.
            EngineLog.Error("参数错误");
            Transform.Position = paths[^1];
            onComplete?.Invoke();
            return;
        }

        var sequence = Tween.Sequence();
        // KillTweens looks tweens up by Transform, so the sequence needs it as target for a
        // release to stop a path under way.
        sequence.SetTarget(Transform);
        for (var i = 0; i < paths.Length - 1; i++)
        {
            // Leg i ends at point i + 1: durations 0.2 and 0.3 reach paths[1] after 0.2 and
            // paths[2] after 0.5, not counting the delay.
            sequence.Append(Transform.TweenMove(paths[i + 1], durations[i]).SetEase(Ease.Linear));
        }

        sequence.SetEase(Ease.Linear).SetDelay(delay);
        if (onStart is not null)
        {
            sequence.OnStart(onStart);
        }

        if (onComplete is not null)
        {
            sequence.OnComplete(onComplete);
        }
    }

    public virtual void ScaleTo(Vector3 value, bool animated, float duration, Action? onComplete)
    {
        if (animated)
        {
            var tween = Transform.TweenScale(value, duration);
            if (onComplete is not null)
            {
                tween.OnComplete(onComplete);
            }

            return;
        }

        Transform.LocalScale = value;
        onComplete?.Invoke();
    }

    public virtual void ReleaseToPool()
    {
        // Tweens go first, or one still running could go on moving a node that has been given
        // back.
        KillTweens();
        AssetLoader.ReleaseObject(Node);
    }

    /// <summary>Inside the Width × Height rectangle centred on the item: left and bottom edges in, right and top out.</summary>
    public virtual bool ContainsPoint(Vector2 pos)
    {
        var p = Pos;
        var halfW = Width / 2;
        var halfH = Height / 2;
        // Half-open edges keep neighbours apart: of two items 2 wide at x = 0 and x = 2, a point
        // at x = 1 can hit only the second.
        return pos.X >= p.X - halfW && pos.X < p.X + halfW && pos.Y >= p.Y - halfH && pos.Y < p.Y + halfH;
    }

    public virtual void SetParent(NodeTransform? parent) => Transform.SetParent(parent, true);

    public void KillTweens() => Tweens.Kill(Transform);
}
