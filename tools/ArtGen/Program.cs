/*
 * Generates the art and sound folders in one run. Main settles the output folder, hands each list
 * of sprites to WriteAtlas, renders two backgrounds as PNGs of their own and lets Sounds write its
 * clips. WriteAtlas first gives each sprite a place, then renders and copies it there, and finally
 * writes the JSON that tells a reader where each one lies.
 */
using System.Globalization;
using System.Text;

namespace Tubrio.Tools.ArtGen;

/// <summary>Draws the game's stand-in art into assets/art (atlases as PNG + JSON, the background) and its effects into assets/sounds. Deterministic.</summary>
public static class Program
{
    private const int Pad = 2;

    public static int Main(string[] args)
    {
        // A path passed in wins and is created if missing; without one, the search needs the
        // repository around the program.
        var output = args.Length > 0 ? args[0] : FindArtFolder();
        Directory.CreateDirectory(output);
        WriteAtlas(output, "BallAtlas_2", Art.Balls(2).ToList());
        WriteAtlas(output, "BottleAtlas_1", Art.Tube(1).ToList());
        WriteAtlas(output, "BottleTypeAtlas", Art.BottleTypes(2).ToList());
        WriteAtlas(output, "UiAtlas", UiArt.Sprites().ToList());
        var boot = UiArt.BootBackground(540, 960);
        Png.Write(Path.Combine(output, boot.Name + ".png"), boot.Width, boot.Height, boot.Render());
        var bg = Art.Background(1, 540, 960);
        Png.Write(Path.Combine(output, bg.Name + ".png"), bg.Width, bg.Height, bg.Render());
        // Sounds go beside the art folder, not in it: an output of "out/art" puts them in
        // "out/sounds".
        Sounds.Write(Path.Combine(output, "..", "sounds"));
        Console.WriteLine($"art written to {output}");
        return 0;
    }

    private static string FindArtFolder()
    {
        // Climbs from the program's own folder, not the working directory, until one level holds
        // both the assets folder and the solution file. Parent is null at the root, which ends the
        // loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "assets")) && File.Exists(Path.Combine(d.FullName, "Tubrio.sln")))
            {
                return Path.Combine(d.FullName, "assets", "art");
            }
        }

        throw new DirectoryNotFoundException("run from the repository or pass the output folder");
    }

    private static void WriteAtlas(string folder, string name, List<SpriteArt> sprites)
    {
        // Shelf packing, tallest first, each sprite with its edge pixels repeated round it so filtering never reads a neighbour.
        var order = sprites.OrderByDescending(s => s.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        // Doubles until the widest sprite fits on a shelf with its padding: 760 wide needs 764 and
        // fits 1024, while 1024 wide needs 1028 and gives 2048.
        var width = 1024;
        while (order.Any(s => s.Width + (2 * Pad) > width))
        {
            width *= 2;
        }

        // Keyed by name, so names must be unique within an atlas; two alike would be drawn on the
        // same spot.
        var places = new Dictionary<string, (int X, int Y)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var s in order)
        {
            if (x + s.Width + (2 * Pad) > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            // Records the sprite's own corner, inside the padding, so the JSON rectangle leaves
            // the repeated edge out.
            places[s.Name] = (x + Pad, y + Pad);
            x += s.Width + (2 * Pad);
            shelf = Math.Max(shelf, s.Height + (2 * Pad));
        }

        // Rounds up to a power of two. The last shelf has not been added to y yet, hence y +
        // shelf: 600 rows give 1024.
        var height = 1;
        while (height < y + shelf)
        {
            height *= 2;
        }

        var pixels = new byte[width * height * 4];
        foreach (var s in order)
        {
            var (px, py) = places[s.Name];
            var img = s.Render();
            for (var yy = -Pad; yy < s.Height + Pad; yy++)
            {
                // Clamping makes the padding repeat the edge: rows -2 and -1 both copy row 0.
                var sy = Math.Clamp(yy, 0, s.Height - 1);
                for (var xx = -Pad; xx < s.Width + Pad; xx++)
                {
                    var sx = Math.Clamp(xx, 0, s.Width - 1);
                    Array.Copy(img, ((sy * s.Width) + sx) * 4, pixels, (((py + yy) * width) + px + xx) * 4, 4);
                }
            }
        }

        Png.Write(Path.Combine(folder, name + ".png"), width, height, pixels);
        var json = new StringBuilder();
        json.Append("{\n  \"texture\": \"").Append(name).Append(".png\",\n  \"pixelsPerUnit\": 100,\n  \"sprites\": [\n");
        // Listed by name rather than packing order, so a change in a sprite's height does not
        // reorder the entries.
        var sorted = sprites.OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        for (var i = 0; i < sorted.Count; i++)
        {
            var s = sorted[i];
            var (px, py) = places[s.Name];
            // Left out unless there are exactly four values. The invariant culture keeps a dot as
            // the decimal mark, which JSON requires.
            var border = s.Border is { Length: 4 } b ? string.Create(CultureInfo.InvariantCulture, $", \"border\": [{b[0]}, {b[1]}, {b[2]}, {b[3]}]") : string.Empty;
            json.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{s.Name}\", \"x\": {px}, \"y\": {py}, \"w\": {s.Width}, \"h\": {s.Height}, \"pivot\": [{s.PivotX}, {s.PivotY}]{border} }}");
            json.Append(i + 1 < sorted.Count ? ",\n" : "\n");
        }

        json.Append("  ]\n}\n");
        File.WriteAllText(Path.Combine(folder, name + ".json"), json.ToString());
    }
}
