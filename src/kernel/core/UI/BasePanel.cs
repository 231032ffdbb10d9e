using Engine;

namespace Velkit.Core.UI;

[Flags]
public enum PanelState
{
    None = 0,
    Enter = 1,
    Exit = 2,
    Pause = 4,
    Resume = 8,
}

public static class LayoutExtension
{
    public static void SetActive(this CanvasGroup canvasGroup, bool active)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        canvasGroup.Alpha = active ? 1 : 0;
        canvasGroup.Interactable = active;
        canvasGroup.BlocksRaycasts = active;
    }
}

/// <summary>A canvas-group panel that enters, exits, pauses and resumes; a transition its state does not allow is refused.</summary>
public abstract class BasePanel : Script
{
    private const PanelState EnterFrom = PanelState.None | PanelState.Exit;
    private const PanelState ExitFrom = PanelState.None | PanelState.Enter | PanelState.Resume;
    private const PanelState PauseFrom = ExitFrom;
    private const PanelState ResumeFrom = PanelState.None | PanelState.Pause;

    public UiRect? RectTransform { get; set; }

    public UiAction OnEnterEvent { get; } = new();

    public UiAction OnExitEvent { get; } = new();

    public UiAction OnPauseEvent { get; } = new();

    public UiAction OnResumeEvent { get; } = new();

    public PanelState CurrentPanelState { get; private set; }

    protected CanvasGroup? CanvasGroup { get; set; }

    public bool CanEnter => Allowed(EnterFrom);

    public bool CanExit => Allowed(ExitFrom);

    public bool CanPause => Allowed(PauseFrom);

    public bool CanResume => Allowed(ResumeFrom);

    public bool Enter() => Transition(EnterFrom, PanelState.Enter, OnEnter, OnEnterEvent);

    public bool Exit() => Transition(ExitFrom, PanelState.Exit, OnExit, OnExitEvent);

    public bool Pause() => Transition(PauseFrom, PanelState.Pause, OnPause, OnPauseEvent);

    public bool Resume() => Transition(ResumeFrom, PanelState.Resume, OnResume, OnResumeEvent);

    /// <summary>Takes the rectangle and the canvas group from the panel's object when they are not set.</summary>
    protected virtual void OnValidate()
    {
        RectTransform ??= Node.GetComponent<UiRect>();
        CanvasGroup ??= Node.GetComponent<CanvasGroup>();
    }

    protected override void OnCreate()
    {
        OnValidate();

        // The panel needs its canvas group; an object made without one gets it here.
        CanvasGroup ??= Node.AddComponent<CanvasGroup>();
        CanvasGroup.SetActive(false);
    }

    protected virtual void OnEnter() => CanvasGroup?.SetActive(true);

    protected virtual void OnExit() => CanvasGroup?.SetActive(false);

    protected virtual void OnPause()
    {
        if (CanvasGroup is not null)
        {
            CanvasGroup.BlocksRaycasts = false;
        }
    }

    protected virtual void OnResume()
    {
        if (CanvasGroup is not null)
        {
            CanvasGroup.BlocksRaycasts = true;
        }
    }

    private bool Allowed(PanelState from) => (CurrentPanelState & ~from) == 0;

    private bool Transition(PanelState from, PanelState target, Action action, UiAction raised)
    {
        if (!Allowed(from))
        {
            return false;
        }

        if (target is PanelState.Enter or PanelState.Resume)
        {
            (RectTransform?.Transform ?? Transform).SetAsLastSibling();
        }

        action();
        CurrentPanelState = target;
        raised.Invoke();
        return true;
    }
}
