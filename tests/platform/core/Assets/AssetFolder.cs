/*
 * Writes a small asset tree into the temp directory for the asset tests and removes it on Dispose.
 * The constructor creates the directories, then the media, JSON and text files, and last a
 * manifest that maps addresses to them. Some entries are valid and others are broken on purpose,
 * so one folder serves both success and failure tests. TestLevels is the type that the data
 * entries are read into.
 */
using System.Text;

namespace Platform.Core.Tests.Assets;

/// <summary>A throw-away asset folder with a manifest and small files, one per asset kind.</summary>
public sealed class AssetFolder : IDisposable
{
    public AssetFolder()
    {
        // The GUID gives every instance its own folder, so tests that run at the same time don't
        // touch each other's files.
        Root = Path.Combine(Path.GetTempPath(), "tubrio-assets-" + Guid.NewGuid().ToString("N"));
        // The file writes below don't create directories, so these must exist first. Creating a
        // subfolder also creates Root.
        Directory.CreateDirectory(Path.Combine(Root, "art"));
        Directory.CreateDirectory(Path.Combine(Root, "sounds"));
        Directory.CreateDirectory(Path.Combine(Root, "resources", "Prefabs"));
        WritePngHeader("art/Balls.png", 256, 128);
        WritePngHeader("art/Bg.png", 1080, 1920);
        // The second sprite sets pivot and border and the first leaves them out, so both forms of
        // an entry get parsed.
        File.WriteAllText(Path.Combine(Root, "art/Balls.json"), """
            {"texture": "Balls.png", "sprites": [
              {"name": "GameBall2_01", "x": 0, "y": 0, "w": 110, "h": 110},
              {"name": "GameBall2_02", "x": 120, "y": 0, "w": 110, "h": 110, "pivot": [0.5, 0], "border": [1, 2, 3, 4]}
            ]}
            """);
        WriteWav("sounds/click.wav", 22050, 0.5);
        File.WriteAllText(Path.Combine(Root, "levels.json"), """{"name": "first", "sizes": [3, 4]}""");
        // Cut off after the colon, so it isn't valid JSON and parsing must fail.
        File.WriteAllText(Path.Combine(Root, "broken.json"), """{"name": """);
        File.WriteAllText(Path.Combine(Root, "resources", "config.json"), """{"name": "res", "sizes": [1]}""");
        File.WriteAllText(Path.Combine(Root, "resources", "note.txt"), "hello");
        // The files art/none.png, sounds/gone.wav and fonts/NotoSans.ttf are never written, so
        // their entries test missing media. NoSuchType and NotThere name things that don't exist,
        // and Escape points above Root. Notes reuses levels.json as raw text. Tests depend on
        // these exact addresses.
        File.WriteAllText(Path.Combine(Root, "manifest.json"), """
            {"assets": [
              {"address": "Assets/Levels", "kind": "data", "file": "levels.json", "type": "TestLevels"},
              {"address": "Assets/Broken", "kind": "data", "file": "broken.json", "type": "TestLevels"},
              {"address": "Assets/Unknown", "kind": "data", "file": "levels.json", "type": "NoSuchType"},
              {"address": "BallAtlas_2", "kind": "atlas", "file": "art/Balls.json", "spriteAddresses": true},
              {"address": "Ui_Game_Bg_1", "kind": "texture", "file": "art/Bg.png"},
              {"address": "Ui_Missing", "kind": "texture", "file": "art/none.png"},
              {"address": "Sprite/Lonely", "kind": "sprite", "atlas": "BallAtlas_2", "sprite": "NotThere"},
              {"address": "Sound/click", "kind": "sound", "file": "sounds/click.wav"},
              {"address": "Sound/gone", "kind": "sound", "file": "sounds/gone.wav"},
              {"address": "NotoSans", "kind": "font", "file": "fonts/NotoSans.ttf"},
              {"address": "Notes", "kind": "text", "file": "levels.json"},
              {"address": "Escape", "kind": "text", "file": "../outside.txt"}
            ]}
            """);
    }

    public string Root { get; }

    /// <summary>
    /// Writes the 8-byte PNG signature and one IHDR chunk: 4 bytes length, 4 type, 13 data and 4
    /// checksum, 33 in all. Only width and height are filled in and the rest stays zero, so the
    /// file serves to read a size, not to decode pixels.
    /// </summary>
    private void WritePngHeader(string relative, int w, int h)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }.CopyTo(bytes, 0);
        Encoding.ASCII.GetBytes("IHDR").CopyTo(bytes, 12);
        // PNG stores its integers big-endian, while GetBytes uses the machine's order, so the
        // bytes are swapped first. A width of 256 becomes 00 00 01 00 on a little-endian machine.
        BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(w)).CopyTo(bytes, 16);
        BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(h)).CopyTo(bytes, 20);
        File.WriteAllBytes(Path.Combine(Root, relative), bytes);
    }

    /// <summary>
    /// Writes silent 16-bit mono PCM. For click.wav, 22050 * 0.5 gives 11025 samples, or 22050
    /// bytes of data.
    /// </summary>
    private void WriteWav(string relative, int rate, double seconds)
    {
        var samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(Path.Combine(Root, relative)));
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVE"u8);
        // This chunk sits where a simple reader expects "fmt ", so the reader has to walk the
        // chunks by name and size.
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: each sample is 2 bytes on one channel, so 22050 Hz gives 44100.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
    }

    /// <summary>
    /// An IOException, such as a file still open or a folder already gone, is swallowed so that
    /// cleanup can't fail a test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The field names repeat the JSON keys in lower case, and the manifest refers to this class by its
/// name, which the tests register as an alias.
/// </summary>
public sealed class TestLevels
{
    public string name = "";
    public List<int> sizes = new();

    /// <summary>The thread that made the object: data files are read off the main thread.</summary>
    [NonSerialized]
    public int MadeOnThread = Environment.CurrentManagedThreadId;
}
