using System.Collections;
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;

namespace Tubrio.Game.Services;

/// <summary>The per-session pass and win counters.</summary>
public sealed class GameActiveInfo
{
    public int passLevel;
    public int winLevel;

    public void ResetCounts()
    {
        passLevel = 0;
        winLevel = 0;
    }
}

/// <summary>
/// The one receiver of the engine's application callbacks: turns frames, pause, resume and quit into events,
/// analytics and counters, saves the statistics, plays the scene transition and hosts routines for other code.
/// </summary>
public sealed class LifeCircleManager : Script
{
    public static readonly int In = StateAnimator.StringToHash("In");
    public static readonly int Out = StateAnimator.StringToHash("Out");

    private static readonly Dictionary<string, object> IconOpen = new() { ["open_scene"] = "icon" };
    private static readonly Dictionary<string, object> PushOpen = new() { ["open_scene"] = "push" };

    public static LifeCircleManager? Instance { get; private set; }

    /// <summary>Raised every frame (from late update: the engine's update callback carries this name).</summary>
    public new event Action? OnUpdate;

    public event Action<bool>? OnFocus;

    public event Action? OnFocusNoAd;

    public event Action? OnQuit;

    public event Action? OnTransferInStart;

    public event Action? OnTransferInEnd;

    public event Action? OnTransferOutStart;

    public event Action? OnTransferOutEnd;

    public GameActiveInfo GameActiveInfo { get; } = new();

    /// <summary>The transition's animator; its "In" and "Out" states call the four phase methods.</summary>
    public StateAnimator? TransferAnimator { get; set; }

    public bool IsNotificationClick { get; set; }

    public static void ResetInstance() => Instance = null;

    public RoutineHandle RunRoutine(IEnumerator routine) => StartRoutine(routine);

    public void TransferIn()
    {
        TransferAnimator?.SetTrigger(In);
        CoreHooks.TrackEvent("GameStartDebug3_TransferIn", null);
    }

    public void TransferOut()
    {
        TransferAnimator?.SetTrigger(Out);
        CoreHooks.TrackEvent("GameStartDebug6_TransferOut", null);
    }

    public void TransferInStart() => OnTransferInStart?.Invoke();

    public void TransferInEnd() => OnTransferInEnd?.Invoke();

    public void TransferOutStart() => OnTransferOutStart?.Invoke();

    public void TransferOutEnd()
    {
        OnTransferOutEnd?.Invoke();
        TransferAnimator?.ResetTrigger(In);
        TransferAnimator?.ResetTrigger(Out);
    }

    /// <summary>The engine's pause callback: true when the application goes to the background.</summary>
    public void HandlePause(bool pauseStatus)
    {
        OnFocus?.Invoke(!pauseStatus);
        if (!pauseStatus)
        {
            if (GameFlags.IsAdPause)
            {
                GameFlags.IsAdPause = false;
            }
            else
            {
                CoreHooks.TrackEvent("app_open", IsNotificationClick ? PushOpen : IconOpen);
                IsNotificationClick = false;
                OnFocusNoAd?.Invoke();
            }

            if (InClassicLevel())
            {
                CoreHooks.AddContinueInLevel();
            }
        }
        else if (!GameFlags.IsAdPause)
        {
            CoreHooks.TrackEvent("app_quit", null);
            GameActiveInfo.ResetCounts();
        }

        CoreHooks.SaveStatistics();
    }

    public void HandleQuit()
    {
        if (InClassicLevel())
        {
            CoreHooks.AddQuitInLevel();
        }

        CoreHooks.TrackEvent("app_kill", null);
        OnQuit?.Invoke();
    }

    protected override void OnCreate()
    {
        Instance = this;
        Nodes.Persist(Node);
        GameActiveInfo.ResetCounts();
        BindTransferEvents(Node);
    }

    /// <summary>Lets a transition animator on the given node call the four phase methods by name.</summary>
    public void BindTransferEvents(SceneNode node)
    {
        node.AnimationEvents["TransferInStart"] = TransferInStart;
        node.AnimationEvents["TransferInEnd"] = TransferInEnd;
        node.AnimationEvents["TransferOutStart"] = TransferOutStart;
        node.AnimationEvents["TransferOutEnd"] = TransferOutEnd;
    }

    protected override void OnLateUpdate() => OnUpdate?.Invoke();

    protected override void OnAppPause(bool paused) => HandlePause(paused);

    protected override void OnAppQuit() => HandleQuit();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static bool InClassicLevel() =>
        GameController.IsEnteredGame && !FlowLink.InHome() && GameController.LevelMode == LevelMode.Classic;
}
