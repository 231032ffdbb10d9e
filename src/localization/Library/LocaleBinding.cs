using Engine;

namespace Languages.Library;

/// <summary>The lookups every localized component binds with.</summary>
internal static class LocaleBinding
{
    /// <summary>Sets the text of the key: plain without arguments, formatted with them (whose failures keep the old text).</summary>
    internal static void BindText<T>(T display, string? key, string[]? arguments, Action<T, string?> setText)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        if (arguments is null || arguments.Length == 0)
        {
            setText(display, LocaleRuntime.Instance.FindProperty(key));
            return;
        }

        try
        {
            setText(display, LocaleRuntime.Instance.GetFormatLocale(key, arguments));
        }
        catch (Exception)
        {
            // A bad argument or a failing extra source leaves what is shown.
        }
    }

    /// <summary>
    /// The picture of the key, or null. The generated tables hold no pictures and refuse every key; that refusal
    /// must not break a screen or keep the component from following later language changes.
    /// </summary>
    internal static Sprite? FindPicture(Component owner, string key)
    {
        try
        {
            return LocaleRuntime.Instance.FindPicture(key);
        }
        catch (NotSupportedException e)
        {
            EngineLog.Warning($"{owner.GetType().Name} on {owner.Name}: no picture for key {key} ({e.Message})");
            return null;
        }
    }

    internal static void Subscribe(Action<LocalLanguage> handler) => GlobalState.Instance.OnLocalLanguageChangedEvent += handler;

    internal static void Unsubscribe(Action<LocalLanguage> handler) => GlobalState.Instance.OnLocalLanguageChangedEvent -= handler;
}
