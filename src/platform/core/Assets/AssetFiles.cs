using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// An atlas description beside its PNG: {"texture": "x.png", "pixelsPerUnit": 100,
/// "sprites": [{"name", "x", "y", "w", "h", "pivot": [x, y], "border": [left, bottom, right, top]}]} (rects from the top left).
/// </summary>
public static class AtlasFile
{
    public sealed record SpriteRow(string Name, RectF Rect, Vector2 Pivot, Vector4 Border);

    public sealed record Description(string TextureFile, float PixelsPerUnit, IReadOnlyList<SpriteRow> Sprites);

    public static Description Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        var texture = root.GetProperty("texture").GetString() ?? throw new JsonException("atlas names no texture");
        var ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        var rows = new List<SpriteRow>();
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            var name = s.GetProperty("name").GetString() ?? throw new JsonException("sprite without a name");
            var rect = new RectF(s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(), s.GetProperty("w").GetSingle(), s.GetProperty("h").GetSingle());
            var pivot = new Vector2(0.5f, 0.5f);
            if (s.TryGetProperty("pivot", out var pv) && pv.GetArrayLength() == 2)
            {
                pivot = new Vector2(pv[0].GetSingle(), pv[1].GetSingle());
            }

            var border = Vector4.Zero;
            if (s.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
            {
                border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            }

            rows.Add(new SpriteRow(name, rect, pivot, border));
        }

        return new Description(texture, ppu, rows);
    }

    /// <summary>The sprite names of an atlas file; none (with an error) when it cannot be read.</summary>
    public static IEnumerable<string> SpriteNames(string path)
    {
        try
        {
            return Read(path).Sprites.Select(s => s.Name).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.Error($"Atlas file {path} unreadable: {e.Message}");
            return Array.Empty<string>();
        }
    }
}

/// <summary>Just enough of the image and sound formats to size them without decoding.</summary>
public static class MediaHeaders
{
    /// <summary>Width and height from a PNG's header, or null when the file is not a PNG.</summary>
    public static (int Width, int Height)? PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(path);
        if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24)
        {
            return null;
        }

        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }

        return (BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4)), BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4)));
    }

    /// <summary>Seconds of a PCM WAV file, or null when it is not one.</summary>
    public static float? WavLength(string path)
    {
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        if (f.Length < 12 || r.ReadUInt32() != 0x46464952 /* RIFF */)
        {
            return null;
        }

        r.ReadUInt32();
        if (r.ReadUInt32() != 0x45564157 /* WAVE */)
        {
            return null;
        }

        uint byteRate = 0;
        while (f.Position + 8 <= f.Length)
        {
            var id = r.ReadUInt32();
            var size = r.ReadUInt32();
            if (id == 0x20746D66 /* fmt  */ && size >= 16)
            {
                r.ReadUInt16();
                r.ReadUInt16();
                r.ReadUInt32();
                byteRate = r.ReadUInt32();
                f.Position += size - 12;
            }
            else if (id == 0x61746164 /* data */)
            {
                return byteRate == 0 ? null : size / (float)byteRate;
            }
            else
            {
                f.Position += size + (size & 1);
            }
        }

        return null;
    }
}
