using System.Text.Json;

namespace Engine;

/// <summary>Turns a manifest row's file into an engine object. Missing media become placeholders with an error; bad data fails.</summary>
internal static class AssetFileLoader
{
    /// <summary>Seconds of the tone that stands in for a missing sound.</summary>
    public const float ToneLength = 0.2f;

    public static Texture LoadTexture(string name, string? path)
    {
        if (path is null || !File.Exists(path))
        {
            EngineLog.Error($"Texture file missing for '{name}': {path ?? "(outside the asset folder)"}; drawing a magenta placeholder.");
            return Texture.Placeholder(name);
        }

        try
        {
            if (MediaHeaders.PngSize(path) is { } size)
            {
                return new Texture(name, size.Width, size.Height, path);
            }

            EngineLog.Error($"Texture file for '{name}' is not a PNG: {path}; drawing a magenta placeholder.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Texture file for '{name}' unreadable: {path}: {e.Message}; drawing a magenta placeholder.");
        }

        return Texture.Placeholder(name);
    }

    public static Atlas LoadAtlas(string name, AtlasFile.Description description, Texture texture)
    {
        var sprites = new List<Sprite>(description.Sprites.Count);
        foreach (var row in description.Sprites)
        {
            var rect = texture.IsPlaceholder ? new RectF(0, 0, row.Rect.Width, row.Rect.Height) : row.Rect;
            sprites.Add(new Sprite(row.Name, texture, rect, row.Pivot, description.PixelsPerUnit, row.Border));
        }

        return new Atlas(name, sprites);
    }

    public static SoundClip LoadSound(string name, string? path)
    {
        if (path is null || !File.Exists(path))
        {
            EngineLog.Error($"Sound file missing for '{name}': {path ?? "(outside the asset folder)"}; a generated tone plays instead.");
            return new SoundClip(name, ToneLength) { IsPlaceholder = true };
        }

        float? length = null;
        try
        {
            length = Path.GetExtension(path).Equals(".wav", StringComparison.OrdinalIgnoreCase) ? MediaHeaders.WavLength(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            EngineLog.Error($"Sound file for '{name}' unreadable: {path}: {e.Message}");
        }

        // Other formats are sized by the device when it decodes them; until then a second is assumed.
        return new SoundClip(name, length ?? 1f, path);
    }

    public static FontAsset LoadFont(string name, string? path)
    {
        if (path is null || !File.Exists(path))
        {
            EngineLog.Error($"Font file missing for '{name}': {path ?? "(outside the asset folder)"}; text falls back to the other fonts.");
            return new FontAsset(name);
        }

        return new FontAsset(name, path);
    }

    /// <summary>A typed data asset read with the engine's JSON rules; throws on a missing or broken file.</summary>
    public static object LoadData(string path, Type type)
    {
        var text = File.ReadAllText(path);
        return EngineJson.FromJson(text, type) ?? throw new JsonException("the file holds null");
    }
}
