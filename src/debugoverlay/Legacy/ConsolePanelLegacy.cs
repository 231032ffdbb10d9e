/*
 * Draws the log console of the legacy front end and keeps a filtered copy of the log cache for it.
 * LogCache.DataChanged only raises a counter, possibly from another thread; OnDraw reads that
 * counter, and any change to the level, regex or search controls, to decide whether GetLogEntries
 * must refill _listEntries. The refill comes before DrawList and DrawDetail, so both work on the
 * list of the current pass. The level mask and the styles are static and shared by the consoles,
 * while search text, selection and scroll positions belong to each instance.
 */
#pragma warning disable CS0618 // the legacy front end uses its own obsolete types
using System.Globalization;
using Engine;
using Engine.Imm;
using Vexa.Annotation;
using Vexa.List;

namespace Vexa.Box;

/// <summary>The legacy front end's log console: level toggles, search, scroll lock, listening switch and details.</summary>
[DebugInjector]
[Obsolete("The immediate-mode front end is kept for old tools; ConsolePanel replaces it.")]
public sealed class ConsolePanelLegacy : IDebugPanel
{
    public const string Checked = "☑";
    public const string UnChecked = "☐";
    private const int LevelToggleWidth = 74;
    /// <summary>
    /// Caption pairs are indexed by the flag: 0 for off, 1 for on. Being prebuilt, they cost no
    /// string work while drawing.
    /// </summary>
    private static readonly string[] RegexCaptions = [UnChecked + "正则匹配", Checked + "正则匹配"];
    private static readonly string[] LockCaptions = [UnChecked + "锁定滚动", Checked + "锁定滚动"];
    private static readonly string[] ListenCaptions = [UnChecked + "监听中", Checked + "监听中"];
    private const int CheckBoxWidth = 80;
    private const int SearchWidth = 160;
    private const int DetailHeight = 180;

    // Shared by every console: the filter survives the window.
    private static LogLevel _logLevel = (LogLevel)63;
    /// <summary>
    /// Built on the first draw rather than in a static initializer, because the constructor reads
    /// Imm.Skin.
    /// </summary>
    private static ConsoleStyles? _styles;

    private readonly List<LogEntry> _listEntries = new();
    private readonly ListViewState _listViewState = new(0, 16);
    /// <summary>
    /// Indexed by a level's position in LogCache.AllLogLevels, as is the key array below, so that
    /// list must not hold more than six levels.
    /// </summary>
    private readonly string?[] _levelCaptions = new string?[6];
    private readonly (bool On, int Count)[] _levelCaptionKeys = new (bool, int)[6];
    /// <summary>
    /// Starts at 1 so that the first draw fetches the entries already cached, without waiting for a
    /// change event.
    /// </summary>
    private int _modifyCount = 1;
    private bool _isRegex;
    private bool _lockScroll;
    private LogEntry? _selectedEntry;
    private string? _detailText;
    private System.Numerics.Vector2 _stackScrollPosition;

    public string Title => "系统日志";

    public int Priority => 20;

    public int Height => 560;

    public bool InterceptTouchEvent => true;

    public string? SearchFilter { get; set; }

    public IReadOnlyList<LogEntry> Entries => _listEntries;

    public LogEntry? SelectedEntry => _selectedEntry;

    public ListViewState ListState => _listViewState;

    public bool IsRegex => _isRegex;

    public bool LockScroll => _lockScroll;

    /// <summary>Fetches from the cache so far (tests and benchmarks).</summary>
    public int FetchCount { get; private set; }

    internal static LogLevel LevelMask
    {
        get => _logLevel;
        set => _logLevel = value;
    }

    internal sealed class ConsoleStyles
    {
        public ConsoleStyles()
        {
            var skin = Imm.Skin;
            ListItem = new ImmStyle { FontSize = 14, WordWrap = false, Clipping = true, Padding = skin.Label.Padding, Alignment = TextAnchor.MiddleLeft };
            ListItem.OnNormal.Background = new Color(0.2f, 0.35f, 0.6f, 0.6f);
            ListItem.Hover.Background = new Color(1, 1, 1, 0.08f);
            // A selected row keeps its selection colour while the pointer is over it; otherwise
            // hovering would hide which row is selected.
            ListItem.OnHover.Background = ListItem.OnNormal.Background;
            ListItem.OnActive.Background = ListItem.Hover.Background;
            ListItem.OnFocused.Background = ListItem.Hover.Background;
            ListBackgroundStyle = new ImmStyle(skin["box"]);
            LogLevelStyle = new ImmStyle { FontSize = 12, Alignment = TextAnchor.MiddleCenter };
            CheckBoxStyle = new ImmStyle { FontSize = 14, Alignment = TextAnchor.MiddleLeft };
            CheckBoxStyle.SetTextColor(new Color(1, 1, 1, 1));
            TextField = new ImmStyle(skin["textField"]) { FontSize = 14, FixedHeight = 20 };
            StackTrace = new ImmStyle(CheckBoxStyle) { FontSize = 14, Alignment = TextAnchor.UpperLeft, WordWrap = true };
        }

        public ImmStyle ListItem { get; }

        public ImmStyle ListBackgroundStyle { get; }

        public ImmStyle LogLevelStyle { get; }

        public ImmStyle CheckBoxStyle { get; }

        public ImmStyle TextField { get; }

        public ImmStyle StackTrace { get; }
    }

    public void OnInitialized()
    {
        LogCache.Initialized();
        // Removing a handler that is not attached does nothing, so this pair leaves one
        // subscription even when the panel is initialized again.
        LogCache.DataChanged -= OnDataChanged;
        LogCache.DataChanged += OnDataChanged;
    }

    public void OnEnable()
    {
    }

    public void OnDisable()
    {
    }

    public void OnDestroy()
    {
        _listEntries.Clear();
        // LogCache's event would otherwise keep a reference to this panel and go on calling it
        // after it is destroyed.
        LogCache.DataChanged -= OnDataChanged;
        _selectedEntry = null;
    }

    /// <summary>May run on the logger's thread: only counts.</summary>
    public void OnDataChanged() => Interlocked.Increment(ref _modifyCount);

    public void GetLogEntries()
    {
        // Reset before the read, not after: an entry logged during the fetch raises the counter
        // again and causes another fetch on a later draw. Resetting afterwards could lose that
        // change.
        Interlocked.Exchange(ref _modifyCount, 0);
        LogCache.GetLogEntries(_listEntries, _logLevel, _isRegex, SearchFilter, true, true);
        FetchCount++;
    }

    public void Clear()
    {
        _listEntries.Clear();
        LogCache.Clear();
        _selectedEntry = null;
        _detailText = null;
    }

    public static void CopyToClipboard(string content) => Clipboard.Text = content;

    public void OnDraw()
    {
        var styles = _styles ??= new ConsoleStyles();
        // Remembers the mask from before the toggles are drawn, so that the check further down can
        // tell whether one of them changed it.
        var mask = _logLevel;
        Imm.BeginHorizontal(LayoutOptions.Height20);
        var levels = LogCache.AllLogLevels;
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            styles.LogLevelStyle.SetTextColor(level.Color());
            var on = (_logLevel & level) != 0;
            var now = Imm.Toggle(on, LevelCaption(i, level, on), styles.LogLevelStyle, ImmOption.Width(LevelToggleWidth));
            // Sets or clears just this level's bit. With a mask of 63, switching off a level whose
            // value is 4 leaves 59; switching it on again gives 63.
            _logLevel = now ? _logLevel | level : _logLevel & ~level;
        }

        Imm.EndHorizontal();

        Imm.BeginHorizontal();
        Imm.ContentColor = new Color(1, 1, 1, 1);
        if (Imm.Button("清除", ImmOption.Height(24)))
        {
            Clear();
        }

        Imm.Space(5);
        var filter = SearchFilter;
        var typed = Imm.TextField(filter, styles.TextField, ImmOption.Width(SearchWidth));
        // A null filter counts as empty text, so an untouched search box is not taken for an edit.
        var filterChanged = !string.Equals(typed, filter ?? string.Empty, StringComparison.Ordinal);
        if (filterChanged)
        {
            SearchFilter = typed;
        }

        Imm.Space(5);
        var regex = Imm.Toggle(_isRegex, RegexCaptions[_isRegex ? 1 : 0], styles.CheckBoxStyle, ImmOption.Width(CheckBoxWidth), ImmOption.Height(24));
        var regexChanged = regex != _isRegex;
        _isRegex = regex;
        _lockScroll = Imm.Toggle(_lockScroll, LockCaptions[_lockScroll ? 1 : 0], styles.CheckBoxStyle, ImmOption.Width(CheckBoxWidth), ImmOption.Height(24));
        var listening = LogCache.IsEnable;
        var nowListening = Imm.Toggle(listening, ListenCaptions[listening ? 1 : 0], styles.CheckBoxStyle, ImmOption.Width(CheckBoxWidth), ImmOption.Height(24));
        if (nowListening != listening)
        {
            LogCache.IsEnable = nowListening;
            // Stop runs for both directions of the switch, after the flag is set. Switching on
            // therefore stops the cache first and then starts it, while switching off ends here.
            LogCache.Stop();
            if (nowListening)
            {
                LogCache.Start();
            }
        }

        Imm.FlexibleSpace();
        Imm.EndHorizontal();

        Imm.Space(5);
        // Fetching only on a change spares the cache a filtered read on every GUI pass. The
        // volatile read is there because the counter may be raised on the logger's thread.
        if (mask != _logLevel || regexChanged || filterChanged || Volatile.Read(ref _modifyCount) >= 1)
        {
            GetLogEntries();
        }

        DrawList(styles);
        DrawDetail(styles);
    }

    private void DrawList(ConsoleStyles styles)
    {
        var state = _listViewState;
        state.totalRows = _listEntries.Count;
        state.rowHeight = 20;
        if (_lockScroll)
        {
            // Set on every pass to the full height of the rows, so 50 rows give 1000, and newly
            // fetched entries keep moving the view down. The factor 20 must stay equal to
            // rowHeight above.
            state.scrollPos = state.scrollPos with { Y = _listEntries.Count * 20 };
        }

        foreach (var element in ListViewGUI.ListView(state, styles.ListBackgroundStyle))
        {
            var entry = _listEntries[element.Row];
            var e = ImmEvent.Current!;
            // A row reacts to two events only: a left press inside it selects it, and a repaint
            // draws it.
            if (e.Type == ImmEventType.MouseDown && e.Button == 0 && element.Position.Contains(e.MousePosition))
            {
                Select(entry);
            }
            else if (e.Type == ImmEventType.Repaint)
            {
                styles.ListItem.SetTextColor(entry.level.Color());
                Imm.DrawStyle(element.Position, entry.Row, styles.ListItem, on: element.Row == state.row);
            }
        }
    }

    private void Select(LogEntry entry)
    {
        // Pressing the row that is already selected keeps its scroll position and built text;
        // another entry starts at the top with its text still to be built.
        if (!ReferenceEquals(entry, _selectedEntry))
        {
            _stackScrollPosition = default;
            _detailText = null;
        }

        _selectedEntry = entry;
    }

    private void DrawDetail(ConsoleStyles styles)
    {
        Imm.BeginVertical(Imm.Skin["box"]);
        _stackScrollPosition = Imm.BeginScrollView(_stackScrollPosition, ImmOption.Height(DetailHeight));
        if (_selectedEntry is { } entry)
        {
            // Built once per selection and reused on later passes, until Select or Clear resets it
            // to null.
            _detailText ??= DetailText(entry);
            if (Imm.Button(_detailText, styles.StackTrace))
            {
                // Copies plain text: the message, a blank line, then the stack trace, without the
                // colour and bold tags shown on screen.
                CopyToClipboard(string.Format(CultureInfo.InvariantCulture, "{0}{2}{2}{1}", entry.message, entry.stacktrace, "\n"));
            }
        }

        _stackScrollPosition = Imm.EndScrollView(_stackScrollPosition);
        Imm.EndVertical();
    }

    internal static string DetailText(LogEntry entry)
    {
        // The colour goes into the tag as two hex digits per channel, alpha last; opaque red, for
        // example, becomes #ff0000ff.
        var (r, g, b, a) = entry.level.Color().ToBytes();
        return string.Format(CultureInfo.InvariantCulture, "<color=#{0:x2}{1:x2}{2:x2}{3:x2}><b>{4}</b></color>{6}{6}{5}", r, g, b, a, entry.message, entry.stacktrace, "\n");
    }

    private string LevelCaption(int index, LogLevel level, bool on)
    {
        // The caption is formatted again only when the switch or the count differs from the stored
        // key. A level going from 11 to 12 entries gets a new string ending in [12]; until the
        // next change that string is returned as it is.
        var count = LogCache.CountOf(level);
        if (_levelCaptions[index] is { } cached && _levelCaptionKeys[index] == (on, count))
        {
            return cached;
        }

        var caption = string.Format(CultureInfo.InvariantCulture, "{0}{1}[{2}]", on ? "✔" : "  ", level, count);
        _levelCaptions[index] = caption;
        _levelCaptionKeys[index] = (on, count);
        return caption;
    }

    internal static void ResetShared()
    {
        _logLevel = (LogLevel)63;
        _styles = null;
    }
}
