/*
 * Plays one toast on a single reused container. ShowToastText resets it, a routine starts the rise
 * and fade-in a frame later, and chained completions hold it and then call HideToast, which
 * deactivates the node.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Tubrio.Game.Panels;

/// <summary>A short message that rises in, holds and rises out; a new one restarts the sequence with its text.</summary>
public sealed class ToastPopup : Script
{
    public const float MoveDuration = 0.2f;
    public const float HoldDuration = 0.8f;
    public const float StartY = -200f;
    public const float EndY = 200f;

    private RoutineHandle? _starting;

    public UiRect? container;
    public CanvasGroup? canvasGroup;
    public UiTextBase? toast;

    public void ShowToastText(string content)
    {
        if (container is null || canvasGroup is null)
        {
            return;
        }

        if (toast is not null)
        {
            toast.Text = content;
        }

        container.Node.SetActive(true);
        // Old tweens and a pending rise must go before the reset, or an earlier toast's completion
        // could hide the new text early.
        Tweens.Kill(container);
        Tweens.Kill(canvasGroup);
        StopRoutine(_starting);
        container.AnchoredPosition = new Vector2(0, StartY);
        canvasGroup.Alpha = BasePanel.HiddenAlpha;
        _starting = StartRoutine(RiseNextFrame(container, canvasGroup));
    }

    private IEnumerator RiseNextFrame(UiRect rect, CanvasGroup group)
    {
        yield return null;
        _starting = null;
        group.TweenFade(1, MoveDuration);
        // The inner tween runs from 0 to 0, so it is just a 0.8 s timer. A full toast lasts 0.2 +
        // 0.8 + 0.2 = 1.2 s after its first frame.
        rect.TweenAnchorPosY(0, MoveDuration).OnComplete(() =>
            rect.TweenAnchorPosY(0, HoldDuration).OnComplete(HideToast));
    }

    public void HideToast()
    {
        if (container is null || canvasGroup is null)
        {
            return;
        }

        var rect = container;
        canvasGroup.TweenFade(0, MoveDuration);
        rect.TweenAnchorPosY(EndY, MoveDuration).OnComplete(() => rect.Node.SetActive(false));
    }
}
