using Engine;

namespace Tubrio.Game.Screens;

/// <summary>
/// Where the settings dialog asks whether the consent platform wants a privacy-options entry, and shows its form.
/// The ad facade fills both once it is wired in; until then the row stays hidden.
/// </summary>
public static class ConsentOptionsLink
{
    public static Func<bool> IsRequired { get; set; } = static () => false;

    public static Action ShowForm { get; set; } = static () => EngineLog.Warning("The consent options form is not available in this build");

    public static void Reset()
    {
        IsRequired = static () => false;
        ShowForm = static () => EngineLog.Warning("The consent options form is not available in this build");
    }
}
