/*
 * Shows the cached log lines in a virtual list above a detail box, filtered by search text, source
 * and level. LogCache raises DataChanged, which only adds to _pending; the content root's frame
 * step sees the count and calls Refresh, which refills _shown, the very list the view uses as its
 * items. The filter controls call Refresh directly. Picking a row puts that entry into the detail
 * labels and _detailText. OnInitialized subscribes to the cache, OnCreateView builds the controls
 * once and reattaches them on later showings, and OnDestroy unsubscribes.
 */
using Engine;
using Engine.Overlay;
using UI;
using Vexa.Annotation;

namespace Vexa.Box;

/// <summary>The overlay's console: the log cache's lines with search, source and level filters, and the chosen line's detail.</summary>
[DebugInjector]
public sealed class ConsolePanel : IUIDebugPanel
{
    private readonly List<LogEntry> _shown = new();
    private readonly Action _changed;
    /// <summary>
    /// Starts at 1 so the first showing fills the list even if no change has been raised yet.
    /// Several threads touch it, so it is accessed only through Interlocked and Volatile.
    /// </summary>
    private int _pending = 1;
    private string _detailText = string.Empty;

    public ConsolePanel() => _changed = OnDataChanged;

    public string Title => "系统日志";

    public int Priority => 20;

    public int Height => 1000;

    /// <summary>True while the panel is the visible one.</summary>
    public bool IsEnable { get; private set; }

    public Element? ContentRoot { get; private set; }

    public VirtualList? LogListView { get; private set; }

    public ScrollBox? DetailScrollView { get; private set; }

    public TextField? SearchBar { get; private set; }

    public CheckBox? RegexToggle { get; private set; }

    public CheckBox? VirtualLogToggle { get; private set; }

    public CheckBox? DebugLogToggle { get; private set; }

    public CheckBox? ListenToggle { get; private set; }

    public CheckBox? LockScrollToggle { get; private set; }

    public EnumChoice? LogLevelEnumField { get; private set; }

    public PushButton? ClearButton { get; private set; }

    public TextLabel? DetailLabel { get; private set; }

    public TextLabel? StackLabel { get; private set; }

    public IReadOnlyList<LogEntry> ShownEntries => _shown;

    /// <summary>Refreshes so far, and the threads they ran on (the main thread only).</summary>
    internal int RefreshCount { get; private set; }

    internal bool RefreshedOffMain { get; private set; }

    internal int PendingChanges => Volatile.Read(ref _pending);

    // Opening the console is what switches the log cache on.
    public void OnInitialized()
    {
        LogCache.Initialized();
        // Removing first keeps a repeated call from subscribing twice, which would count each
        // change double.
        LogCache.DataChanged -= _changed;
        LogCache.DataChanged += _changed;
    }

    public void OnEnable() => IsEnable = true;

    public void OnDisable() => IsEnable = false;

    public void OnCreateView(Element parent)
    {
        ContentRoot ??= BuildContent();
        parent.Add(ContentRoot);
        // The content is attached first because Refresh does nothing for a detached list. Changes
        // counted while the panel was hidden are caught up here in one refresh.
        if (Interlocked.Exchange(ref _pending, 0) > 0)
        {
            Refresh();
        }
    }

    public void OnDestroy()
    {
        _shown.Clear();
        LogCache.DataChanged -= _changed;
    }

    public static void CopyToClipboard(string? content) => Clipboard.Text = content ?? string.Empty;

    /// <summary>Reads the cache again with the panel's filters; nothing while the list is not on screen.</summary>
    public void Refresh()
    {
        // BuildContent assigns LogListView after the search, toggle and level controls, so a
        // non-null list also means those fields are set. The null-forgiving reads below rely on
        // that order.
        var list = LogListView;
        if (list is null || !list.IsAttached)
        {
            return;
        }

        RefreshCount++;
        RefreshedOffMain |= !MainThread.IsCurrent;
        var level = (LogLevel)LogLevelEnumField!.EnumValue;
        // Verbose stands for no level filter: 63 is 1 + 2 + 4 + 8 + 16 + 32, all six flags.
        // Another choice passes its own flag alone, so Warning gives 8 and does not bring Error
        // (16) along.
        var mask = level == LogLevel.Verbose ? (LogLevel)63 : level;
        // Reset before the cache is read: a change raised during the read leaves the count above
        // zero, and the next frame refreshes again. Resetting afterwards could lose that change.
        Interlocked.Exchange(ref _pending, 0);
        LogCache.GetLogEntries(_shown, mask, RegexToggle!.Value, SearchBar!.Value, VirtualLogToggle!.Value, DebugLogToggle!.Value);
        list.RefreshItems();
        if (!LockScrollToggle!.Value)
        {
            list.ScrollToItem(-1);
        }
    }

    /// <summary>The text a tap on the detail copies (message, line break, stack).</summary>
    public string DetailText => _detailText;

    // Raised on the pushing thread: only counted here; the content's frame hook refreshes on the main thread.
    private void OnDataChanged() => Interlocked.Increment(ref _pending);

    private void OnFrame()
    {
        // A hidden panel leaves the count standing for OnCreateView to pick up. However many
        // changes came in since the last frame, they cost one refresh.
        if (IsEnable && Volatile.Read(ref _pending) > 0)
        {
            Refresh();
        }
    }

    private Element BuildContent()
    {
        var root = new FrameHook(OnFrame) { Name = "ConsoleContent" };
        root.Style.Width = Length.Percent(100);
        root.Style.Height = Length.Percent(100);

        var search = new Element("SearchRow");
        search.Style.FlexDirection = FlexDirection.Row;
        search.Style.AlignItems = Align.Center;
        search.Style.MinHeight = 46;
        SearchBar = UIFactory.CreateTextField("搜索:");
        SearchBar.Label.Style.MinWidth = 0;
        SearchBar.Style.MaxHeight = 46;
        SearchBar.ValueChanged += _ => Refresh();
        search.Add(SearchBar);
        RegexToggle = UIFactory.CreateToggle();
        RegexToggle.Text = "正则匹配";
        RegexToggle.SetValueWithoutNotify(false);
        RegexToggle.Style.MarginLeft = 10;
        RegexToggle.ValueChanged += _ => Refresh();
        search.Add(RegexToggle);
        ClearButton = UIFactory.CreateButton();
        ClearButton.Text = "清空";
        ClearButton.Style.Width = 100;
        ClearButton.Style.MarginLeft = 10;
        ClearButton.Clicked += Clear;
        search.Add(ClearButton);
        root.Add(search);

        var switches = new Element("SwitchRow");
        switches.Style.FlexDirection = FlexDirection.Row;
        switches.Style.AlignItems = Align.Center;
        switches.Style.MarginTop = 16;
        switches.Style.MarginBottom = 16;
        switches.Style.MinHeight = 40;
        VirtualLogToggle = Toggle(switches, "虚拟日志", true);
        VirtualLogToggle.ValueChanged += _ => Refresh();
        DebugLogToggle = Toggle(switches, "调试日志", true);
        DebugLogToggle.ValueChanged += _ => Refresh();
        // Starts from the cache's current state rather than a fixed default, and its handler
        // writes back to the cache instead of refreshing the list.
        ListenToggle = Toggle(switches, "持续监听", LogCache.IsEnable);
        ListenToggle.ValueChanged += on => LogCache.IsEnable = on;
        // Has no handler, as Refresh reads it the next time it runs. It starts ticked, so a
        // refresh does not scroll the list until the user unticks it.
        LockScrollToggle = Toggle(switches, "锁定滚动", true);
        LogLevelEnumField = UIFactory.CreateEnumField("日志等级", LogLevel.Verbose);
        LogLevelEnumField.ShowMixedValue = true;
        LogLevelEnumField.Style.FlexGrow = 1;
        LogLevelEnumField.Style.FlexShrink = 1;
        LogLevelEnumField.EnumChanged += _ => Refresh();
        switches.Add(LogLevelEnumField);
        root.Add(switches);

        // ItemsSource is _shown itself, so Refresh must refill that list in place and then call
        // RefreshItems.
        LogListView = new VirtualList("LogList")
        {
            FixedItemHeight = 48,
            ItemsSource = _shown,
            MakeItem = MakeRow,
            BindItem = BindRow,
        };
        LogListView.Style.FlexGrow = 1;
        LogListView.Style.SetPaddings(16);
        LogListView.AddToClassList("BorderBox");
        LogListView.SelectionChanged += OnSelectionChanged;
        root.Add(LogListView);

        DetailScrollView = new ScrollBox(ScrollMode.Vertical, "Detail") { HorizontalScrollerVisible = false };
        DetailScrollView.Style.Height = 200;
        DetailScrollView.Style.MinHeight = 200;
        DetailScrollView.Style.MaxHeight = 200;
        DetailScrollView.Style.MarginTop = 10;
        DetailScrollView.Style.SetPaddings(16);
        DetailScrollView.AddToClassList("BorderBox");
        DetailLabel = DetailText24(rich: true);
        DetailLabel.Name = "DetailLabel";
        // Copies the field rather than the label's text, which has the tag in front and lacks the
        // stack.
        DetailLabel.Clicked += () => CopyToClipboard(_detailText);
        StackLabel = DetailText24(rich: false);
        StackLabel.Name = "StackLabel";
        DetailScrollView.Add(DetailLabel);
        DetailScrollView.Add(StackLabel);
        root.Add(DetailScrollView);
        return root;
    }

    private static CheckBox Toggle(Element row, string text, bool value)
    {
        var toggle = UIFactory.CreateToggle();
        toggle.Text = text;
        toggle.SetValueWithoutNotify(value);
        toggle.Style.MarginRight = 14;
        row.Add(toggle);
        return toggle;
    }

    /// <summary>
    /// The message label reads rich text and the stack label does not, so angle brackets in a stack
    /// trace show as written.
    /// </summary>
    private static TextLabel DetailText24(bool rich)
    {
        var label = UIFactory.CreateLabel();
        label.EnableRichText = rich;
        label.Style.Color = new Color(1, 1, 1, 1);
        label.Style.FontSize = 24;
        label.Style.WhiteSpaceWrap = true;
        label.Style.TextAlign = TextAnchor.UpperLeft;
        return label;
    }

    private static Element MakeRow()
    {
        var label = UIFactory.CreateLabel();
        // Rows stay on one line with the overflow cut off, as the list gives each a fixed height
        // of 48.
        label.Style.TextOverflow = TextOverflow.Ellipsis;
        label.Style.Overflow = Overflow.Hidden;
        label.Style.WhiteSpaceWrap = false;
        return label;
    }

    private void BindRow(Element row, int index)
    {
        if (row is not TextLabel label || index < 0 || index >= _shown.Count)
        {
            return;
        }

        var entry = _shown[index];
        // Mark and Color both throw for a level that is not exactly one of the six flags, so an
        // entry must not combine them.
        label.Text = RowText(entry);
        label.Style.Color = entry.level.Color();
    }

    internal static string RowText(LogEntry entry) =>
        "[" + entry.datetime + "]" + entry.level.Mark() + " " + entry.tag + ":" + entry.message;

    private void OnSelectionChanged(IReadOnlyList<int> selection)
    {
        // An empty selection falls back to row 0. With no lines shown, index 0 is already outside
        // the range, so the selection is cleared instead.
        var index = selection.Count > 0 ? selection[0] : 0;
        if (index < 0 || index >= _shown.Count)
        {
            LogListView!.ClearSelection();
            return;
        }

        // Set silently, since a notification would enter this handler again.
        LogListView!.SetSelectionWithoutNotify(index);
        var entry = _shown[index];
        _detailText = entry.message + "\n" + entry.stacktrace;
        DetailLabel!.Style.Color = entry.level.Color();
        DetailLabel.Text = entry.tag + entry.message;
        StackLabel!.Text = entry.stacktrace ?? string.Empty;
    }

    private void Clear()
    {
        _shown.Clear();
        LogCache.Clear();
        LogListView!.ClearSelection();
        Refresh();
    }

    /// <summary>The content's root, whose frame step refreshes the console on the main thread.</summary>
    private sealed class FrameHook : Element
    {
        private readonly Action _frame;

        public FrameHook(Action frame) => _frame = frame;

        protected override void Update() => _frame();
    }
}
