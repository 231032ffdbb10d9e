/*
 * Drives the archive browser of the debug overlay against real files in the host's data folder.
 * Each test boots the host, writes preference or object files, opens the panel and reads back its
 * pages, or calls the listing and reading helpers directly. Page 0 shows preference records and
 * page 1 object files; choosing a file or clicking Refresh makes the page read from disk. The main
 * rule under test is that browsing only reads.
 */
using Engine;
using Engine.Overlay;
using Keystel.Archive;
using Keystel.Archive.Debugging;
using UI.Settings.Window;

namespace Vexa.DebugOverlay.Tests;

public sealed class ArchivePanelTests : OverlayTestBase
{
    /// <summary>
    /// The path comes from the running host, so BootHost has to come before any use of it or of the
    /// two folders below.
    /// </summary>
    private string Data => H.Host.AppInfo.PersistentDataPath;

    private string Prefs => Path.Combine(Data, "Preferences");

    private string Objects => Path.Combine(Data, "ObjectFiles");

    private static byte[] Record<T>(string key, T value) => DataClient.ToBytes(key, value);

    /// <summary>
    /// Builds a normal record and then replaces only its first four bytes with the delete marker
    /// for the same length; key and value stay in place as they do in a real file.
    /// </summary>
    private static byte[] Deleted<T>(string key, T value)
    {
        var record = Record(key, value);
        var (_, length) = DataClient.ToFlag(record, 0);
        DataClient.ToDeleteBytes(length).CopyTo(record, 0);
        return record;
    }

    /// <summary>
    /// Records are joined without separators, since each starts with its own length. The bytes are
    /// not checked, so a test can also pass content that is no record at all.
    /// </summary>
    private void WritePrefs(string file, params byte[][] records)
    {
        Directory.CreateDirectory(Prefs);
        File.WriteAllBytes(Path.Combine(Prefs, file), records.SelectMany(r => r).ToArray());
    }

    /// <summary>
    /// Finds the window by its node name and skips destroyed ones; Single fails if none or more
    /// than one is open. One frame is stepped before the panel is handed to the test.
    /// </summary>
    private ArchiveDebugInjector Open()
    {
        Assert.True(Vexa.Box.DebugBox.OpenUIPanel<ArchiveDebugInjector>());
        var panel = (ArchiveDebugInjector)Nodes.All().Single(n => n.Name == "存档" && !n.IsDestroyed).GetComponent<WindowController>()!.SubPanel!;
        H.Step();
        return panel;
    }

    private static PreferenceSubPanel PrefPage(ArchiveDebugInjector p) => (PreferenceSubPanel)p.SubPanels[0];

    /// <summary>
    /// Walks the tree depth first and puts a label's text before that of its children. Buttons and
    /// labels with display none yield null, which the final filter removes, but their children are
    /// still visited.
    /// </summary>
    private static IEnumerable<string> Texts(Element e) =>
        e.Children.SelectMany(c => Texts(c).Prepend(c is TextLabel l && c is not PushButton && c.Style.Display != DisplayStyle.None ? l.Text : null!)).Where(t => t is not null);

    private static Element Page(ArchiveDebugInjector p) => p.Child!.Q("PageArea")!;

    [Fact]
    public void Without_the_folders_each_page_says_it_found_nothing()
    {
        BootHost();
        var panel = Open();

        Assert.Equal(["未找到支持浏览的偏好文件"], Texts(Page(panel)));
        panel.Select(1);
        Assert.Equal(["目前仅支持非二进制对象文件浏览", "未找到支持浏览的对象文件"], Texts(Page(panel)));
        // Looking for files must not create the folders as a side effect.
        Assert.False(Directory.Exists(Prefs));
        Assert.False(Directory.Exists(Objects));
    }

    [Fact]
    public void Only_lower_case_prefs_files_with_a_name_are_listed()
    {
        BootHost();
        // This file has nothing before its extension, so there is no name to show. The upper-case
        // extension and the lone .tmp copy must stay out of the list as well.
        WritePrefs(".prefs", Record("k", 1));
        WritePrefs("Upper.PREFS", Record("k", 1));
        WritePrefs("b.prefs", Record("k", 1));
        WritePrefs("b.tmp", Record("k", 2));

        Assert.Equal(["b"], PreferenceSubPanel.GetPreferenceFiles());
    }

    [Fact]
    public void A_key_written_three_times_shows_once_with_its_last_value_and_a_deleted_key_not_at_all()
    {
        BootHost();
        // The last of the three "level" records wins, and the marked "gone" record adds no entry,
        // so six records give three rows.
        WritePrefs("main.prefs", Record("level", 1), Record("name", "tubrio"), Record("level", 2), Deleted("gone", true), Record("level", 3), Record("ratio", 0.5f));
        var panel = Open();
        H.Step();

        Assert.Equal("main", PrefPage(panel).FileName);
        Assert.Equal([("level", (object?)3), ("name", "tubrio"), ("ratio", 0.5f)], PrefPage(panel).Entries);
        // Rows with display none are left out, because only what the user sees should match the
        // entries.
        var rows = Page(panel).Q<VirtualList>("PreferenceList")!.Rows.Cast<TextLabel>().Where(r => r.Style.Display != DisplayStyle.None).Select(r => r.Text);
        Assert.Equal(["level = 3", "name = tubrio", "ratio = 0.5"], rows);
    }

    [Fact]
    public void The_recovery_copy_wins_and_browsing_everything_changes_no_file()
    {
        BootHost();
        WritePrefs("a.prefs", Record("from", "prefs"));
        // The .tmp copy holds a different value from a.prefs, so the entries reveal which of the
        // two was read.
        WritePrefs("a.tmp", Record("from", "tmp"));
        WritePrefs("b.prefs", Record("x", 1L), Record("bytes", new byte[] { 1, 2 }));
        Directory.CreateDirectory(Objects);
        File.WriteAllText(Path.Combine(Objects, "o.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(Objects, "o.json.tmp"), "partial");
        File.WriteAllBytes(Path.Combine(Objects, "blob.bin"), [1, 2, 3]);
        var before = Snapshot();

        var panel = Open();
        var choice = Page(panel).Q<ChoiceField>("PreferenceFiles")!;
        // Setting Index acts like a user's choice and loads that file. The position is looked up
        // by name, as the order of the list is not assumed.
        choice.Index = choice.Choices.ToList().IndexOf("a");
        Assert.Equal([("from", (object?)"tmp")], PrefPage(panel).Entries);
        // The names are copied first, because a refresh inside the loop may rebuild the list being
        // walked.
        foreach (var name in choice.Choices.ToList())
        {
            choice.Index = choice.Choices.ToList().IndexOf(name);
            Page(panel).Q<PushButton>("Refresh")!.Click();
        }

        panel.Select(1);
        panel.Select(0);
        H.StepFrames(3);

        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Refresh_shows_what_the_app_wrote_into_the_chosen_archive()
    {
        BootHost();
        WritePrefs("first.prefs", Record("a", 1));
        WritePrefs("second.prefs", Record("b", 1));
        var panel = Open();
        var choice = Page(panel).Q<ChoiceField>("PreferenceFiles")!;
        var second = choice.Choices.ToList().IndexOf("second");
        choice.Index = second;
        Assert.Equal("second", PrefPage(panel).FileName);

        // The record is appended straight to the file, past the archive classes, so the panel can
        // only learn of it by reading again. Refresh must also keep "second" chosen.
        File.AppendAllBytes(Path.Combine(Prefs, "second.prefs"), Record("new", "key"));
        Page(panel).Q<PushButton>("Refresh")!.Click();

        Assert.Equal("second", PrefPage(panel).FileName);
        Assert.Equal([("b", (object?)1), ("new", "key")], PrefPage(panel).Entries);
    }

    [Fact]
    public void A_refused_archive_is_one_line_on_the_page_and_the_tab_goes_on()
    {
        BootHost();
        // One byte above the 1 MiB limit, 1,048,577 in all, so the file is refused for its size
        // whatever it contains.
        WritePrefs("big.prefs", new byte[1024 * 1024 + 1]);
        WritePrefs("ok.prefs", Record("k", 1));
        var panel = Open();
        var page = PrefPage(panel);
        var choice = Page(panel).Q<ChoiceField>("PreferenceFiles")!;
        choice.Index = choice.Choices.ToList().IndexOf("big");

        Assert.Equal("big: file is too large!=>1048577", page.Problem);
        Assert.Contains("big: file is too large!=>1048577", Texts(Page(panel)));
        Assert.Empty(page.Entries);
        choice.Index = choice.Choices.ToList().IndexOf("ok");
        // Choosing a readable file clears the earlier problem, so one refused archive does not
        // block the page.
        Assert.Null(page.Problem);
        Assert.Single(page.Entries);
    }

    [Fact]
    public void Object_files_of_one_name_are_both_listed_and_the_first_listed_is_shown()
    {
        BootHost();
        Directory.CreateDirectory(Objects);
        File.WriteAllText(Path.Combine(Objects, "same.json"), "json text");
        File.WriteAllText(Path.Combine(Objects, "same.xml"), "xml text");
        File.WriteAllText(Path.Combine(Objects, "Upper.JSON"), "no");
        File.WriteAllText(Path.Combine(Objects, "same.tmp"), "no");
        var listed = ObjectSubPanel.GetSupportObjectFiles();
        Assert.Equal(2, listed.Count);
        // The directory decides which of the two comes first, so the expected text is taken from
        // the list and not fixed to the .json or the .xml file.
        var firstText = File.ReadAllText(listed[0]);

        var panel = Open();
        panel.Select(1);
        var choice = Page(panel).Q<ChoiceField>("ObjectFiles")!;
        Assert.Equal(["same", "same"], choice.Choices);
        var content = Page(panel).Q<TextLabel>("Content")!;
        Assert.Equal(firstText, content.Text);

        // Both entries read "same", and picking the second still shows the text of the first file.
        choice.Index = 1;
        Assert.Equal(firstText, content.Text);
    }

    [Fact]
    public void A_large_object_file_is_cut_at_one_mebibyte_with_a_note()
    {
        BootHost();
        Directory.CreateDirectory(Objects);
        var path = Path.Combine(Objects, "huge.txt");
        // The letters are ASCII, one byte each, so the file has 1,048,576 + 10 = 1,048,586 bytes,
        // the size the note must give.
        File.WriteAllText(path, new string('a', ObjectSubPanel.MaxShownBytes + 10));

        var text = ObjectSubPanel.ReadText(path);

        Assert.StartsWith(new string('a', ObjectSubPanel.MaxShownBytes), text, StringComparison.Ordinal);
        Assert.EndsWith("huge.txt: 1048586 bytes, only the first 1048576 are shown)", text, StringComparison.Ordinal);
        // A missing file gives a line that starts with its name instead of an exception.
        Assert.StartsWith("gone.txt: ", ObjectSubPanel.ReadText(Path.Combine(Objects, "gone.txt")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Records path, content hash and write time, so rewriting a file with the same bytes shows up
    /// too. Folders are included because their write time normally changes when an entry is added
    /// or removed, which would reveal a short-lived temporary file. Log files are left out, and
    /// sorting by path makes two snapshots comparable.
    /// </summary>
    private List<(string Path, string Hash, DateTime Written)> Snapshot()
    {
        var files = Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
            .Select(f => (f, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))), File.GetLastWriteTimeUtc(f)));
        var dirs = Directory.EnumerateDirectories(Data, "*", SearchOption.AllDirectories).Select(d => (d, "dir", Directory.GetLastWriteTimeUtc(d)));
        return files.Concat(dirs).OrderBy(x => x.Item1, StringComparer.Ordinal).ToList();
    }
}
