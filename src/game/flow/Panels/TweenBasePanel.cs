using Engine;

namespace Tubrio.Game.Panels;

/// <summary>A panel that fades in over 0.4 s and out over 0.35 s; its end steps run when the fades end.</summary>
public class TweenBasePanel : BasePanel
{
    public const float FadeInDuration = 0.4f;
    public const float FadeOutDuration = 0.35f;

    protected override void OnCreate()
    {
        FindCanvasGroup();
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = HiddenAlpha;
        }
    }

    public override void Enter(PanelType type, Action<BasePanel>? begin, Action<BasePanel>? end)
    {
        SetPanelType(type);
        Fade(1, FadeInDuration, OnEnterEnd);
        Transform.SetAsLastSibling();
        BeginAction = begin;
        EndAction = end;
        OnEnterBegin();
    }

    public override void Exit(Action<BasePanel>? begin, Action<BasePanel>? end)
    {
        Fade(0, FadeOutDuration, OnExitEnd);
        BeginAction = begin;
        EndAction = end;
        OnExitBegin();
    }

    private void Fade(float to, float duration, Action done)
    {
        if (canvasGroup is null)
        {
            // Nothing to fade: the step ends on the next frame, as a fade of no length would.
            Tween.To(() => 0f, _ => { }, 1f, 0).SetTarget(this).OnComplete(done);
            return;
        }

        canvasGroup.TweenFade(to, duration).OnComplete(done);
    }
}
