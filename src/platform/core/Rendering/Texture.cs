using System.Numerics;

namespace Engine;

/// <summary>An image the renderer can draw from: a PNG file or pixels made in code (RGBA, rows from the top).</summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(string name, int width, int height, string? filePath = null, byte[]? pixels = null)
    {
        Name = name;
        Width = width;
        Height = height;
        FilePath = filePath;
        Pixels = pixels;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public string? FilePath { get; }

    public byte[]? Pixels { get; }

    /// <summary>Process-unique; back ends key their uploaded copies by it.</summary>
    public int Id { get; }

    /// <summary>Set for the stand-in drawn where a texture could not be read.</summary>
    public bool IsPlaceholder { get; init; }

    public override string ToString() => $"{Name} ({Width}x{Height})";

    /// <summary>A small magenta square, drawn where an image is missing.</summary>
    public static Texture Placeholder(string name)
    {
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
            pixels[i + 2] = 255;
            pixels[i + 3] = 255;
        }

        return new Texture(name, 8, 8, null, pixels) { IsPlaceholder = true };
    }
}

/// <summary>A named rectangle of a texture. Rect is in texture pixels from the top left; 100 pixels make one world unit.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectF rect, Vector2? pivot = null, float pixelsPerUnit = 100, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public RectF Rect { get; }

    /// <summary>0..1 within the rect, from the bottom left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top insets in pixels for sliced drawing.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds in world units around the pivot.</summary>
    public RectF Bounds
    {
        get
        {
            var s = WorldSize;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public static Sprite Create(Texture texture, string? name = null) =>
        new(name ?? texture.Name, texture, new RectF(0, 0, texture.Width, texture.Height));

    public override string ToString() => Name;
}

/// <summary>Many sprites packed in one or more textures, looked up by name.</summary>
public sealed class Atlas
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();

    public Atlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        foreach (var s in sprites)
        {
            if (_byName.TryAdd(s.Name, s))
            {
                _ordered.Add(s);
            }
        }

        _ordered.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
    }

    public string Name { get; }

    public int SpriteCount => _ordered.Count;

    /// <summary>All sprites in name order.</summary>
    public Sprite[] GetSprites() => _ordered.ToArray();

    public IReadOnlyList<Sprite> Sprites => _ordered;

    /// <summary>The sprite of that name, or null with an error naming the atlas and the sprite.</summary>
    public Sprite? GetSprite(string name)
    {
        if (_byName.TryGetValue(name, out var s))
        {
            return s;
        }

        EngineLog.Error($"Atlas '{Name}' has no sprite named '{name}'.");
        return null;
    }

    public bool TryGetSprite(string name, out Sprite sprite) => _byName.TryGetValue(name, out sprite!);

    public override string ToString() => $"{Name} ({_ordered.Count} sprites)";
}
