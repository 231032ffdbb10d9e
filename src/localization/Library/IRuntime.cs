using Engine;

namespace Languages.Library;

/// <summary>A source of texts and pictures by key.</summary>
public interface IRuntime
{
    /// <returns>The text of the key, or null when the source has none.</returns>
    string? FindProperty(string key);

    /// <returns>The picture of the key, or null when the source has none.</returns>
    Sprite? FindPicture(string key);
}
