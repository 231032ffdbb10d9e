using Engine;
using Tubrio.Game.Services;

namespace Tubrio.Game.Panels;

/// <summary>
/// The process-wide stack of open panels under one canvas. Only the top takes input; the one below is suspended
/// while another stands above it. The canvas's own image is the backdrop behind the panels.
/// </summary>
public sealed class PanelManager : LazySingleton<PanelManager>
{
    public const string NotAPanelMessage = "尝试加载的不是弹窗";

    private NodeTransform? _panelCanvas;

    private PanelManager()
    {
    }

    public static PanelManager Shared => Instance ?? throw new InvalidOperationException("PanelManager could not be made");

    public List<BasePanel> AllPanelStack { get; } = new();

    public List<PanelType> PreloadPanelStack { get; } = new();

    public Dictionary<PanelType, BasePanel> SinglePanelDict { get; } = new();

    /// <summary>Where panels are made; its image, when it has one, is the backdrop.</summary>
    public NodeTransform? PanelCanvas
    {
        get => _panelCanvas;
        set => _panelCanvas = value;
    }

    public NodeTransform? PopupCanvas { get; private set; }

    public SceneNode? GoldObject { get; private set; }

    public ToastPopup? Toast { get; private set; }

    public AdLoadingPopup? AdLoading { get; private set; }

    public bool PanelAny { get; private set; }

    public bool HasAdLoding => AdLoading is { } popup && !Nodes.IsNone(popup) && popup.Showing;

    /// <summary>Opens a panel of <paramref name="type"/>; a single one is made at most once and re-entered when open.</summary>
    public void Push(PanelType type, bool single = false, Action<BasePanel>? begin = null, Action<BasePanel>? end = null) =>
        Push(type, _panelCanvas, single, begin, end);

    private void Push(PanelType type, NodeTransform? canvas, bool single, Action<BasePanel>? begin, Action<BasePanel>? end)
    {
        if (single && PreloadPanelStack.Contains(type))
        {
            return;
        }

        if (AllPanelStack.Count > 0)
        {
            AllPanelStack[^1].Suspend();
            if (single && SinglePanelDict.TryGetValue(type, out var open) && !Nodes.IsNone(open))
            {
                open.Enter(type, begin, end);
                open.Reactivate();
                return;
            }
        }

        CreatePanelAndEnter(type, canvas, single, begin, end);
    }

    private void CreatePanelAndEnter(PanelType type, NodeTransform? canvas, bool single, Action<BasePanel>? begin, Action<BasePanel>? end)
    {
        PreloadPanelStack.Add(type);
        var handle = AssetSystem.InstantiateAsync(PanelAddress(type), canvas);
        handle.Completed += h =>
        {
            var node = h.Result;
            var panel = node is null || node.IsDestroyed ? null : node.GetComponent<BasePanel>();
            if (panel is null)
            {
                // A failed load or a template without a panel would leave the type loading and the top
                // suspended for good: forget it so later pushes work.
                PreloadPanelStack.Remove(type);
                if (node is not null)
                {
                    ReleaseObject(node);
                }

                ReactivateTop();
                EngineLog.Error(node is null
                    ? $"Panel {type} could not be made: {h.OperationException?.Message}"
                    : $"{NotAPanelMessage}: {PanelAddress(type)}");
                return;
            }

            panel.Enter(type, begin, end);
            PreloadPanelStack.Remove(type);
            AllPanelStack.Add(panel);
            if (single)
            {
                SinglePanelDict[type] = panel;
            }

            SetAny(true);
        };
    }

    public static string PanelAddress(PanelType type) => "Panel/" + type;

    /// <summary>Closes the top panel; false when none is open.</summary>
    public bool Pop(Action<BasePanel>? begin = null, Action<BasePanel>? end = null, bool release = false)
    {
        if (AllPanelStack.Count == 0)
        {
            SetAny(false);
            return false;
        }

        return PopAt(AllPanelStack.Count - 1, begin, end, release);
    }

    /// <summary>Closes a given panel anywhere in the stack.</summary>
    public bool Pop(BasePanel? panel, Action<BasePanel>? begin = null, Action<BasePanel>? end = null, bool release = false)
    {
        if (AllPanelStack.Count == 0)
        {
            SetAny(false);
            return false;
        }

        var index = panel is null ? -1 : AllPanelStack.IndexOf(panel);
        if (index < 0)
        {
            throw new InvalidOperationException((panel is null || Nodes.IsNone(panel) ? "NullPanel" : panel.Node.Name) + " not contained in stack");
        }

        return PopAt(index, begin, end, release);
    }

    public bool PopAll(Action<BasePanel>? begin = null, Action<BasePanel>? end = null, bool release = false)
    {
        var any = AllPanelStack.Count > 0;
        while (AllPanelStack.Count > 1)
        {
            Pop();
        }

        Pop(begin, end, release);
        return any;
    }

    private bool PopAt(int index, Action<BasePanel>? begin, Action<BasePanel>? end, bool release)
    {
        var panel = AllPanelStack[index];
        AllPanelStack.RemoveAt(index);

        // Only this panel's own registration goes: another panel may since have been pushed single under its type.
        if (SinglePanelDict.TryGetValue(panel.PanelType, out var single) && ReferenceEquals(single, panel))
        {
            SinglePanelDict.Remove(panel.PanelType);
        }

        SetAny(AllPanelStack.Count > 0);
        panel.Exit(begin, p => OnExited(p, end, release));
        return true;
    }

    private void OnExited(BasePanel panel, Action<BasePanel>? end, bool release)
    {
        if (AllPanelStack.Count > 0)
        {
            ReactivateTop();
        }
        else
        {
            SetAny(false);
        }

        end?.Invoke(panel);
        if (release)
        {
            if (!panel.IsDestroyed)
            {
                panel.Kill();
            }

            ReleaseObject(panel.IsDestroyed ? null : panel.Node);
        }
    }

    /// <summary>Forgets the single panel of a type and releases its object, without exiting it or touching the stack.</summary>
    public void ReleaseSinglePanel(PanelType type)
    {
        if (SinglePanelDict.Remove(type, out var panel) && !Nodes.IsNone(panel))
        {
            ReleaseObject(panel.Node);
        }
    }

    /// <summary>Forgets every panel (a scene change leaves them behind); neither exits nor releases them.</summary>
    public void ClearPanels()
    {
        AllPanelStack.Clear();
        SinglePanelDict.Clear();
        PanelAny = false;
    }

    public void SetCanvases(NodeTransform? panel, NodeTransform? popup, ToastPopup? toast, SceneNode? gold, AdLoadingPopup? adLoading)
    {
        _panelCanvas = panel;
        PopupCanvas = popup;
        Toast = toast;
        GoldObject = gold;
        AdLoading = adLoading;
    }

    public void ShowToast(string content)
    {
        if (Toast is { } toast && !Nodes.IsNone(toast))
        {
            toast.ShowToastText(content);
        }
    }

    public void ShowAdLoading(bool show, Action? callback)
    {
        if (AdLoading is not { } popup || Nodes.IsNone(popup))
        {
            return;
        }

        if (show)
        {
            popup.Show(callback);
        }
        else
        {
            popup.Hide(callback);
        }
    }

    /// <summary>No banner bookkeeping in this build; the ad placements call it around full-screen ads.</summary>
    public void SetBannerState(bool show)
    {
    }

    private void ReactivateTop()
    {
        if (AllPanelStack.Count > 0 && !Nodes.IsNone(AllPanelStack[^1]))
        {
            AllPanelStack[^1].Reactivate();
        }
    }

    private void SetAny(bool any)
    {
        PanelAny = any;
        if (_panelCanvas is { } canvas && !canvas.Node.IsDestroyed && canvas.Node.GetComponent<UiImage>() is { } backdrop)
        {
            backdrop.Enabled = any;
        }
    }

    private static void ReleaseObject(SceneNode? node)
    {
        if (node is null || node.IsDestroyed)
        {
            return;
        }

        if (!AssetSystem.ReleaseInstance(node))
        {
            Nodes.Destroy(node);
        }
    }
}
