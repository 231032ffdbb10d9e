using Engine;

namespace Languages.Library;

/// <summary>
/// A source asked after the generated tables. An empty or null text, or a null picture,
/// means the source does not have the key.
/// </summary>
public interface IExtraLocaleSource
{
    string? GetLocaleText(string key);

    string? GetLocaleTextFormat(string key, string[] args);

    Sprite? GetLocaleSprite(string key);
}
