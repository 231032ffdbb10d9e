using System.Collections;
using System.Globalization;
using Engine;
using Engine.Overlay;
using Keystel.DaraDozuroru;
using Keystel.Initializer;
using UI;
using Vexa.Annotation;
using Vexa.Box;

namespace Keystel.Experiment;

/// <summary>The debug overlay's experiments panel: every opened experiment, its group, and the force and close actions.</summary>
[DebugInjector]
public sealed class ExperimentUIPanel : IUIDebugPanel
{
    internal const string Referrer = "ForceGroupPanel";

    private RoutineHandle? _waiting;
    private IExperiment[] _items = [];

    public string Title => "分组实验";

    public int Priority => 70;

    public int Height => 800;

    public bool IsEnable { get; private set; }

    public Element? ContentRoot { get; private set; }

    public VirtualList? ExperimentListView { get; private set; }

    public Element? Parent { get; private set; }

    public bool IsWaiting => _waiting is { IsRunning: true };

    /// <summary>The experiments the list shows now.</summary>
    public IReadOnlyList<IExperiment> Items => _items;

    /// <summary>The entry point of the game's debug view: opens this panel in a window of its own.</summary>
    internal static bool Open() => DebugBox.OpenUIPanel<ExperimentUIPanel>();

    internal static bool ModuleReady => ExperimentClient.ExpClient is { CurrentStatus: Status.Initialized };

    public void OnInitialized()
    {
        if (!ModuleReady)
        {
            _waiting = IContext.GamehostContext.Instance.StartCoroutine(WaitForModule());
        }
    }

    public void OnEnable() => IsEnable = true;

    public void OnCreateView(Element parent)
    {
        Parent = parent;
        ContentRoot ??= CreateContentRoot();
        if (ModuleReady)
        {
            var experiments = ExperimentClient.GetAllOpenedExperiments();
            if (experiments.Length > 0)
            {
                parent.Add(ContentRoot);
                Show(experiments);
            }
            else
            {
                parent.Add(CenteredLabel("当前分组实验为空..."));
            }
        }
        else
        {
            parent.Add(CenteredLabel("分组实验还未初始化成功..."));
        }
    }

    public void OnDisable() => IsEnable = false;

    public void OnDestroy()
    {
        if (_waiting is { } handle)
        {
            IContext.GamehostContext.Instance.StopCoroutine(handle);
            _waiting = null;
        }
    }

    private IEnumerator WaitForModule()
    {
        while (ExperimentClient.ExpClient is not { CurrentStatus: Status.Initialized or Status.InitializeFailed })
        {
            yield return null;
        }

        if (IsEnable && Parent is { } parent)
        {
            parent.Clear();
            if (ModuleReady)
            {
                ContentRoot ??= CreateContentRoot();
                parent.Add(ContentRoot);
                ReloadExperiments();
            }
            else
            {
                parent.Add(CenteredLabel("分组实验初始失败"));
            }
        }

        _waiting = null;
    }

    public void ReloadExperiments() => Show(ModuleReady ? ExperimentClient.GetAllOpenedExperiments() : []);

    private void Show(IExperiment[] experiments)
    {
        _items = experiments;
        if (ExperimentListView is { } list)
        {
            list.ItemsSource = _items;
            list.RefreshItems();
        }
    }

    public Element CreateContentRoot()
    {
        var root = new Element("ContentRoot");
        root.Style.FlexGrow = 1;
        root.Style.FlexDirection = FlexDirection.Column;
        var list = new VirtualList("ExperimentListView")
        {
            FixedItemHeight = 260,
            MakeItem = MakeItem,
            BindItem = BindItem,
            SelectionColor = new Color(0, 0, 0, 0),
        };
        list.Style.FlexGrow = 1;
        list.ItemsSource = _items;
        root.Add(list);
        ExperimentListView = list;
        return root;
    }

    private static TextLabel CenteredLabel(string text)
    {
        var label = UIFactory.CreateSubLabel();
        label.Text = text;
        label.Style.AlignSelf = Align.Center;
        return label;
    }

    public Element MakeItem()
    {
        var root = new Element("ExperimentRow");
        root.Style.BackgroundColor = new Color(0, 0, 0, 0);
        var box = new Element("Box");
        box.Style.PaddingLeft = 16;
        box.Style.MarginRight = 24;
        box.Style.PaddingBottom = 16;
        box.Style.MaxHeight = 236;
        box.AddToClassList("BorderBox");
        root.Add(box);

        box.Add(Row("实验名:", Value("exp_name", 16)));
        box.Add(Row("实验ID:", Value("exp_id", 0)));
        var extra = Button("配置详情", "extra_btn");
        extra.Clicked += () => ShowEntries(root.UserData as IExperiment);
        var clear = Button("取消强制分组", "switchBtn");
        clear.Clicked += () => ClearForce(root.UserData as IExperiment);
        box.Add(Row("当前分组:", Value("exp_group", 0), extra, clear));
        box.Add(Row("分组源:", Value("group_source", 0)));
        var choice = UIFactory.CreateEnumField(null, ExperimentGroup.A);
        choice.Name = "group_choice";
        choice.Style.MarginLeft = 16;
        choice.Style.MinWidth = 140;
        var confirm = Button("确定", "confirm_btn");
        confirm.Clicked += () => Force(root.UserData as IExperiment, (ExperimentGroup)choice.EnumValue);
        var delete = Button("删除实验", "delete_btn");
        delete.Clicked += () => Delete(root.UserData as IExperiment);
        box.Add(Row("强制切换分组为:", choice, confirm, delete));

        var badge = UIFactory.CreateSubLabel();
        badge.Name = "source";
        badge.Style.Position = Position.Absolute;
        badge.Style.AlignSelf = Align.FlexEnd;
        badge.Style.BackgroundColor = new Color(0, 1, 0, 1);
        badge.Style.MarginRight = 8;
        badge.Style.BorderRadius = 12;
        badge.Style.PaddingLeft = 8;
        badge.Style.PaddingRight = 8;
        badge.Style.Color = new Color(1, 1, 1, 1);
        badge.Style.Opacity = 0.6f;
        box.Add(badge);
        return root;
    }

    private static Element Row(string caption, params Element[] items)
    {
        var row = new Element();
        row.Style.MarginTop = 8;
        row.Style.FlexDirection = FlexDirection.Row;
        var label = UIFactory.CreateSubLabel();
        label.Text = caption;
        row.Add(label);
        foreach (var item in items)
        {
            row.Add(item);
        }

        return row;
    }

    private static TextLabel Value(string name, float marginLeft)
    {
        var label = UIFactory.CreateLabel();
        label.Name = name;
        if (marginLeft > 0)
        {
            label.Style.MarginLeft = marginLeft;
        }

        return label;
    }

    private static PushButton Button(string text, string name)
    {
        var button = UIFactory.CreateButton();
        button.Text = text;
        button.Name = name;
        return button;
    }

    public void BindItem(Element item, int index)
    {
        if (index < 0 || index >= _items.Length)
        {
            return;
        }

        var experiment = _items[index];
        item.UserData = experiment;
        item.Q<TextLabel>("source")!.Text = experiment.ExperimentMode == ExperimentMode.Remote ? "远端" : "本地";
        item.Q<TextLabel>("exp_name")!.Text = experiment.Name;
        item.Q<TextLabel>("exp_id")!.Text = experiment.Id.ToString(CultureInfo.InvariantCulture);
        item.Q<TextLabel>("exp_group")!.Text = experiment.Group + string.Format(CultureInfo.InvariantCulture, "【总分组数:{0}】", experiment.GroupCount);
        item.Q<TextLabel>("group_source")!.Text = experiment.GroupSource.ToString();
        item.Q<PushButton>("extra_btn")!.Style.Display = experiment is RemoteExperiment ? DisplayStyle.Flex : DisplayStyle.None;
        item.Q<PushButton>("switchBtn")!.Style.Display = experiment.GroupSource == GroupSource.ForceGroup ? DisplayStyle.Flex : DisplayStyle.None;

        // A recycled row starts from group A again: a choice made for another experiment must not carry over.
        item.Q<EnumChoice>("group_choice")?.SetValue(ExperimentGroup.A);
    }

    internal static void ShowEntries(IExperiment? experiment)
    {
        if (experiment is RemoteExperiment remote)
        {
            DebugBox.Alert("配置详情为:" + remote.GetEntriesDesc(), MessageType.Info);
        }
    }

    internal static bool ClearForceGroup(IExperiment? experiment)
    {
        switch (experiment)
        {
            case LocalExperiment local:
                LocalExperimentHelper.ClearForceGroup(local);
                return true;
            case RemoteExperiment remote:
                RemoteExperimentHelper.ClearForceGroup(remote);
                return true;
            default:
                return false;
        }
    }

    public void ClearForce(IExperiment? experiment)
    {
        if (!ClearForceGroup(experiment))
        {
            return;
        }

        DebugBox.Alert("操作成功！", MessageType.Info);
        ReloadExperiments();
    }

    public void Force(IExperiment? experiment, ExperimentGroup group)
    {
        if (experiment is null)
        {
            return;
        }

        if (group == ExperimentGroup.Invalidate)
        {
            DebugBox.Alert("错误!不可设置分组为不可用！可选择删除实验", MessageType.Info);
            return;
        }

        try
        {
            ExperimentClient.SwitchExperimentIntoGroupForce(experiment.Name, group, Referrer, true);
        }
        catch (Exception e)
        {
            DebugBox.Alert("错误!" + e.Message, MessageType.Info);
            return;
        }

        DebugBox.Message(new MessageSlice(MessageType.Info, "切换分组成功！"));
        ReloadExperiments();
    }

    public void Delete(IExperiment? experiment)
    {
        if (experiment is null)
        {
            return;
        }

        ExperimentClient.CloseExperiment(experiment.Name);
        ReloadExperiments();
    }
}
