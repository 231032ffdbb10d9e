/*
 * Shows one ball through three components on the same node. BallEntity keeps colour and state and
 * passes changes on, BallRenderer draws the colour sprite with a grey mask above it, and
 * BallTransformation gives the grid its size and position. SetBall prepares a ball from its data,
 * and SetVisible later fades or switches the mask. The renderer reads the state back through
 * Entity, so the references must be wired before use.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Model;

namespace Tubrio.Game.Board;

public enum BallState
{
    Normal = 0,
    Hiding = 1,
}

/// <summary>A ball on the board: its colour and whether the colour is hidden.</summary>
public sealed class BallEntity : Component
{
    public BallRenderer renderer = null!;
    public BallTransformation transformation = null!;
    private BallState _state;

    public BallColor Color { get; set; }

    public BallState State => _state;

    public void SetBall(BallData data)
    {
        Color = data.color;
        renderer.SetColor(data.color);
        _state = data.isGray ? BallState.Hiding : BallState.Normal;
        renderer.ChangeMask(false, false, null);
        // Brings a ball left at the flying order back to its resting order.
        renderer.ResetOrder();
    }

    public void SetVisible(bool show, bool anim, Action? onComplete)
    {
        var next = show ? BallState.Normal : BallState.Hiding;
        // When the state already matches, nothing is drawn and onComplete is not called, so a
        // caller must not depend on it here.
        if (next == _state)
        {
            return;
        }

        _state = next;
        renderer.ChangeMask(next == BallState.Hiding, anim, onComplete);
    }

    public void ResetScale() => transformation.ScaleTo(Vector3.One, false, 0, null);
}

/// <summary>The ball's colour sprite and the grey mask over it.</summary>
public sealed class BallRenderer : Component
{
    public const int DefaultOrder = 1;
    public const int FlyingOrder = 1000;

    public SpriteView maskRenderer = null!;
    public SpriteView spriteRenderer = null!;
    private BallColor _color;
    private int skinIndex = 2;

    public BallEntity Entity { get; set; } = null!;

    public int SkinIndex
    {
        get => skinIndex;
        set
        {
            if (value == skinIndex)
            {
                return;
            }

            skinIndex = value;
            // The sprites depend on skin and colour together, so the remembered colour is applied
            // again.
            SetColor(_color);
        }
    }

    public void SetColor(BallColor color)
    {
        _color = color;
        spriteRenderer.Sprite = SkinAssets.GetBallSprite(skinIndex, color);
        maskRenderer.Sprite = SkinAssets.GetBallSprite(skinIndex, BallColor.Gray);
        maskRenderer.Material = SkinAssets.GrayMat;
    }

    /// <summary>
    /// With animation onComplete is left to the end of the tween; without it the callback runs
    /// before this method returns.
    /// </summary>
    public void ChangeMask(bool onOff, bool animated, Action? onComplete)
    {
        var alpha = onOff ? 1f : 0f;
        if (animated)
        {
            var tween = maskRenderer.TweenFade(alpha, GameController.Tuning.ballShowDuration);
            if (onComplete is not null)
            {
                tween.OnComplete(onComplete);
            }

            return;
        }

        maskRenderer.Color = maskRenderer.Color.WithAlpha(alpha);
        onComplete?.Invoke();
    }

    // The grey mask stays just above its ball, in flight too.
    public void BringToFront()
    {
        spriteRenderer.SortingOrder = FlyingOrder;
        maskRenderer.SortingOrder = FlyingOrder + 1;
    }

    public void ResetOrder()
    {
        spriteRenderer.SortingOrder = DefaultOrder;
        maskRenderer.SortingOrder = DefaultOrder + 1;
    }

    public void DoFade(bool animated, float endValue, float duration, Action? onComplete)
    {
        // Fading to full must not cover a visible ball: with endValue 1 the mask goes to 1 only
        // while the state is Hiding, else to 0. For other values the mask follows the ball, so 0
        // clears both.
        var maskAlpha = MathF.Abs(endValue - 1) <= float.Epsilon
            ? (Entity.State == BallState.Hiding ? 1f : 0f)
            : endValue;
        if (animated)
        {
            spriteRenderer.TweenFade(endValue, duration);
            var tween = maskRenderer.TweenFade(maskAlpha, duration);
            if (onComplete is not null)
            {
                tween.OnComplete(onComplete);
            }

            return;
        }

        spriteRenderer.Color = Engine.Color.White.WithAlpha(endValue);
        maskRenderer.Color = Engine.Color.White.WithAlpha(maskAlpha);
        onComplete?.Invoke();
    }

    public void KillTweens()
    {
        // Fades run separately on the two sprites, so both have to be stopped.
        Tweens.Kill(spriteRenderer);
        Tweens.Kill(maskRenderer);
    }
}

/// <summary>The ball's place on the board.</summary>
public sealed class BallTransformation : GridItem
{
    public float ballWidth = 100;
    public float ballHeight = 100;
    public SpriteView spriteRenderer = null!;

    public override float Width => spriteRenderer.Bounds.Width;

    public override float Height => spriteRenderer.Bounds.Height;

    public override float RawHeight
    {
        // Nominal size in board units, 100 giving 1, independent of the sprite's bounds that
        // Height uses. The setter ignores its value.
        get => ballHeight / 100;
        set { }
    }

    public override float RawWidth
    {
        get => ballWidth / 100;
        set { }
    }

    public Vector3 BottomPos
    {
        get
        {
            var p = Pos;
            // Half the drawn height below Pos: with Y at 2 and a height of 1 this gives 1.5. Z is
            // always 0.
            return new Vector3(p.X, p.Y - (Height / 2), 0);
        }
    }

    /// <summary>
    /// Balls never answer a point test.
    /// </summary>
    public override bool ContainsPoint(Vector2 pos) => false;
}
