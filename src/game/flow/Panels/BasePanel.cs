using System.Collections;
using Engine;

namespace Tubrio.Game.Panels;

/// <summary>
/// Base of every panel template: the enter and exit protocol the stack drives. A plain panel enters and exits
/// within the call; a panel with an animation overrides the steps and calls the "end" step when it ends.
/// </summary>
public class BasePanel : Script
{
    /// <summary>Near zero rather than zero, so the first frame lays the panel out without showing it.</summary>
    public const float HiddenAlpha = 1f / 255f;

    private PanelType _panelType;

    public CanvasGroup? canvasGroup;

    public Action<BasePanel>? BeginAction { get; set; }

    public Action<BasePanel>? EndAction { get; set; }

    /// <summary>The type under which the panel was last entered.</summary>
    public PanelType PanelType => _panelType;

    protected override void OnCreate()
    {
        FindCanvasGroup();
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = HiddenAlpha;
        }

        StartRoutine(ShowNextFrame());
    }

    /// <summary>Takes the panel's own canvas group when the template did not name one.</summary>
    protected void FindCanvasGroup() => canvasGroup ??= Node.GetComponent<CanvasGroup>();

    private IEnumerator ShowNextFrame()
    {
        yield return null;
        if (canvasGroup is not null && !canvasGroup.IsDestroyed)
        {
            canvasGroup.Alpha = 1;
        }
    }

    public virtual void Enter(PanelType type, Action<BasePanel>? begin, Action<BasePanel>? end)
    {
        _panelType = type;
        Transform.SetAsLastSibling();
        BeginAction = begin;
        EndAction = end;
        OnEnterBegin();
        OnEnterEnd();
    }

    public virtual void Exit(Action<BasePanel>? begin, Action<BasePanel>? end)
    {
        BeginAction = begin;
        EndAction = end;
        OnExitBegin();
        OnExitEnd();
    }

    /// <summary>Stops the panel's fades where they stand.</summary>
    public virtual void Kill()
    {
        if (canvasGroup is not null)
        {
            Tweens.Kill(canvasGroup);
        }
    }

    public virtual void Pause()
    {
    }

    public virtual void Resume()
    {
    }

    public virtual void OnEnterBegin() => BeginAction?.Invoke(this);

    public virtual void OnExitBegin()
    {
        SetInteractable(false);
        BeginAction?.Invoke(this);
    }

    public virtual void OnEnterEnd()
    {
        SetInteractable(true);
        EndAction?.Invoke(this);
    }

    public virtual void OnExitEnd() => EndAction?.Invoke(this);

    public void SetInteractable(bool interactable)
    {
        if (canvasGroup is null)
        {
            return;
        }

        canvasGroup.Interactable = interactable;
        canvasGroup.BlocksRaycasts = interactable;
    }

    public void Suspend()
    {
        SetInteractable(false);
        Pause();
    }

    public void Reactivate()
    {
        SetInteractable(true);
        Resume();
    }

    /// <summary>Sets the type without entering (the stack's reuse path enters through <see cref="Enter"/>).</summary>
    protected void SetPanelType(PanelType type) => _panelType = type;
}
