/*
 * Lists the text-based object archives in the ObjectFiles folder and shows the raw content of the
 * chosen one. DrawGUI scans the folder once, fills the drop-down, shows the first file and reads
 * another whenever the choice changes. Files are opened only for reading and up to a size limit,
 * and read errors become the shown text.
 */
using System.Text;
using Engine;
using Engine.Overlay;
using UI;
using Vexa.Box;

namespace Keystel.Archive.Debugging;

/// <summary>The page of object archives: the raw text of the text-based ones, chosen in a drop-down.</summary>
public sealed class ObjectSubPanel : ISubPanel
{
    /// <summary>Object files longer than this show their start and a note.</summary>
    public const int MaxShownBytes = 1024 * 1024;

    /// <summary>
    /// Compared exactly, including case: "a.json" is listed and "a.JSON" is not.
    /// </summary>
    private static readonly string[] Supported = [".txt", ".xml", ".json", ".xxml", ".xjson"];

    public string Title => "对象存储";

    /// <summary>Full paths of the text object archives, in the folder's order.</summary>
    public static List<string> GetSupportObjectFiles()
    {
        var folder = Path.Combine(App.PersistentDataPath, "ObjectFiles");
        var paths = new List<string>();
        // Enumerating a missing folder would throw, and the folder may not exist before an object
        // archive is saved.
        if (!Directory.Exists(folder))
        {
            return paths;
        }

        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            // Only the last dot counts: "a.b.json" gives ".json", and a name without a dot is
            // skipped.
            var dot = name.LastIndexOf('.');
            if (dot >= 0 && Array.IndexOf(Supported, name[dot..]) >= 0 && !string.IsNullOrWhiteSpace(path))
            {
                paths.Add(path);
            }
        }

        return paths;
    }

    public void DrawGUI(Element? parent)
    {
        if (parent is null)
        {
            return;
        }

        var title = UIFactory.CreateTitleLabel();
        title.Text = "目前仅支持非二进制对象文件浏览";
        parent.Add(title);
        var paths = GetSupportObjectFiles();
        // Keeps the order of paths one for one, because the handler below uses a position in names
        // as an index into paths.
        var names = paths.Select(Path.GetFileNameWithoutExtension).Select(n => n ?? string.Empty).ToList();
        if (paths.Count == 0)
        {
            var none = UIFactory.CreateLabel();
            none.Text = "未找到支持浏览的对象文件";
            parent.Add(none);
            return;
        }

        var choice = new ChoiceField("选择对象文件:", names, 0) { Name = "ObjectFiles" };
        choice.Label.Style.Color = new Color(1, 1, 1, 1);
        choice.Label.Style.FontSize = 24;
        parent.Add(choice);
        var caption = UIFactory.CreateLabel();
        caption.Text = "内容如下:";
        parent.Add(caption);
        var scroll = new ScrollBox(ScrollMode.Vertical, "ObjectContent");
        scroll.Style.FlexGrow = 1;
        var content = UIFactory.CreateLabel();
        content.Name = "Content";
        content.Style.WhiteSpaceWrap = true;
        content.Style.TextAlign = TextAnchor.UpperLeft;
        scroll.Add(content);
        parent.Add(scroll);
        // The first file is shown by hand, to match the drop-down's starting index of 0.
        content.Text = ReadText(paths[0]);
        choice.ValueChanged += chosen =>
        {
            var index = names.IndexOf(chosen);
            if (index >= 0)
            {
                content.Text = ReadText(paths[index]);
            }
        };
    }

    /// <summary>A file's text, read only; a long one is cut with a note, an unreadable one gives its reason.</summary>
    public static string ReadText(string path)
    {
        try
        {
            // The wide sharing lets an archive go on writing, or delete the file, while the panel
            // has it open.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var length = stream.Length;
            // The minimum is taken before the cast, so a length beyond the int range cannot
            // overflow: a 3 GB file gives 1048576.
            var size = (int)Math.Min(length, MaxShownBytes);
            var bytes = new byte[size];
            // If the file shrinks after its length was read, this throws EndOfStreamException, an
            // IOException handled below.
            stream.ReadExactly(bytes);
            var text = Encoding.UTF8.GetString(bytes);
            // A file of exactly 1048576 bytes is shown whole and gets no note; one byte more adds
            // it.
            return length > MaxShownBytes
                ? text + "\n...(" + Path.GetFileName(path) + ": " + length + " bytes, only the first " + MaxShownBytes + " are shown)"
                : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Archive browser: {path}: {e.Message}");
            return Path.GetFileName(path) + ": " + e.Message;
        }
    }
}
