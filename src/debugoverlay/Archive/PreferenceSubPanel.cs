/*
 * Shows the keys and values of one preference archive, read from its file rather than taken from
 * the registry's cache. DrawGUI lists the folder's .prefs files and builds the controls, and its
 * local Show does the rest for the first file, a new choice and a refresh. Show calls Read, which
 * refills the shared entry list or sets Problem, and then updates the problem line and the rows.
 * The entry list is one object for the panel's life, and rows are bound to it by index.
 */
using System.Globalization;
using Engine;
using Engine.Overlay;
using Keystel.Archive;
using UI;
using Vexa.Box;

namespace Keystel.Archive.Debugging;

/// <summary>The page of preference archives: one archive's keys and values, chosen in a drop-down.</summary>
public sealed class PreferenceSubPanel : ISubPanel
{
    private readonly List<(string Key, object? Value)> _entries = new();

    public string Title => "偏好存储";

    /// <summary>The archive on show; none until the page is first drawn.</summary>
    public string? FileName { get; private set; }

    public IReadOnlyList<(string Key, object? Value)> Entries => _entries;

    /// <summary>The page's problem line (a refused or unreadable file), or none.</summary>
    public string? Problem { get; private set; }

    /// <summary>The names of the preference archives, in the folder's order.</summary>
    public static List<string> GetPreferenceFiles()
    {
        var folder = Path.Combine(App.PersistentDataPath, "Preferences");
        var names = new List<string>();
        if (!Directory.Exists(folder))
        {
            return names;
        }

        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var file = Path.GetFileName(path);
            // Case matters here, and other files in the folder, such as scratch copies ending in
            // ".new", are left out.
            if (!file.EndsWith(".prefs", StringComparison.Ordinal))
            {
                continue;
            }

            // "game.prefs" becomes "game"; a file named just ".prefs" leaves an empty name and is
            // dropped below.
            var name = file[..^".prefs".Length];
            if (!string.IsNullOrWhiteSpace(name))
            {
                names.Add(name);
            }
        }

        return names;
    }

    public void DrawGUI(Element? parent)
    {
        if (parent is null)
        {
            return;
        }

        var names = GetPreferenceFiles();
        if (names.Count == 0)
        {
            var none = UIFactory.CreateLabel();
            none.Text = "未找到支持浏览的偏好文件";
            parent.Add(none);
            return;
        }

        var choice = new ChoiceField("选择Preference文件:", names, 0) { Name = "PreferenceFiles" };
        choice.Label.Style.Color = new Color(1, 1, 1, 1);
        choice.Label.Style.FontSize = 24;
        parent.Add(choice);
        var refresh = UIFactory.CreateButton();
        refresh.Name = "Refresh";
        refresh.Text = "刷新";
        parent.Add(refresh);
        var problem = UIFactory.CreateLabel();
        problem.Name = "Problem";
        problem.Style.Color = new Color(1, 0.4f, 0.4f, 1);
        problem.Style.WhiteSpaceWrap = true;
        // Takes no space until a read fails; Show switches it on and off.
        problem.Style.Display = DisplayStyle.None;
        parent.Add(problem);
        var list = new VirtualList("PreferenceList")
        {
            FixedItemHeight = 25,
            ItemsSource = _entries,
            MakeItem = () => { var l = UIFactory.CreateLabel(); l.Style.Overflow = Overflow.Hidden; return l; },
            BindItem = (row, i) =>
            {
                // The list can shrink when another archive is read, so a row still asking for an
                // old index is left as it is.
                if (row is TextLabel label && i < _entries.Count)
                {
                    label.Text = Row(_entries[i].Key, _entries[i].Value);
                }
            },
        };
        list.Style.MarginTop = 16;
        list.Style.FlexGrow = 1;
        list.Style.BorderTopWidth = 2;
        list.Style.BorderTopColor = new Color(0.18f, 0.18f, 0.18f, 1);
        parent.Add(list);

        // The read must come first: the problem line and the rows both show what it leaves behind.
        void Show(string name)
        {
            FileName = name;
            Read(name);
            problem.Text = Problem ?? string.Empty;
            problem.Style.Display = Problem is null ? DisplayStyle.None : DisplayStyle.Flex;
            list.ItemsSource = _entries;
            list.RefreshItems();
        }

        Show(names[0]);
        choice.ValueChanged += Show;
        // Reads the selected archive again to pick up values written since; the drop-down keeps
        // the names found when the page was drawn.
        refresh.Clicked += () =>
        {
            if (FileName is not null)
            {
                Show(FileName);
            }
        };
    }

    /// <summary>"{key} = {value}", with numbers in the invariant culture and bytes in hex.</summary>
    public static string Row(string key, object? value) => string.Format(CultureInfo.InvariantCulture, "{0} = {1}", key, ValueText(value));

    /// <summary>
    /// The order of cases matters: float and double are also IFormattable and must be caught before
    /// that case to get the round-trip format. The bytes 1 and 171 give "[01AB]", and an empty
    /// array gives "[]".
    /// </summary>
    private static string ValueText(object? value) => value switch
    {
        null => "null",
        byte[] bytes => bytes.Length == 0 ? "[]" : "[" + Convert.ToHexString(bytes) + "]",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    // A refused or unreadable archive is one line on the page, never an error out of the tab.
    private void Read(string name)
    {
        // Cleared before loading, so a refused archive does not leave the previous one's rows
        // under its name.
        _entries.Clear();
        Problem = null;
        try
        {
            _entries.AddRange(PreferenceArchive.LoadPreferenceOnly(name));
        }
        catch (Exception e) when (e is NotSupportedException or IOException or UnauthorizedAccessException or ArgumentException or FormatException)
        {
            // The message goes both to the page, through Show, and to the log; exception types
            // outside the filter still reach the caller.
            Problem = name + ": " + e.Message;
            EngineLog.Warning($"Archive browser: {name}: {e.Message}");
        }
    }
}
