using Engine;

namespace Languages.Library;

/// <summary>
/// What every localized component shares: from creation to destruction it registers with the global state and shows
/// its key again on each language change. The component keeps its own key fields and its own way of showing them.
/// </summary>
internal sealed class LocaleBinding
{
    private readonly ILocaleComponent owner;
    private readonly Action bind;
    private readonly Action<LocalLanguage> onLanguageChanged;

    /// <param name="owner">The component handed to the global initializer.</param>
    /// <param name="bind">Shows the component's key in the current language.</param>
    internal LocaleBinding(ILocaleComponent owner, Action bind)
    {
        this.owner = owner;
        this.bind = bind;
        onLanguageChanged = _ => Refresh();
    }

    /// <summary>Registers and shows the component, then follows later language changes.</summary>
    internal void Start()
    {
        Refresh();
        GlobalState.Instance.OnLocalLanguageChangedEvent += onLanguageChanged;
    }

    internal void Stop() => GlobalState.Instance.OnLocalLanguageChangedEvent -= onLanguageChanged;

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

    /// <summary>Sets the picture of the key (null where there is none); an empty key leaves what is shown.</summary>
    internal static void BindPicture<T>(Component owner, string? key, T display, Action<T, Sprite?> setPicture)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        setPicture(display, FindPicture(owner, key));
    }

    /// <summary>
    /// The picture of the key, or null. The generated tables hold no pictures and refuse every key; that refusal
    /// must not break a screen or keep the component from following later language changes.
    /// </summary>
    private static Sprite? FindPicture(Component owner, string key)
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

    private void Refresh()
    {
        GlobalState.Instance.OnInitializedLocaleComponent(owner);
        bind();
    }
}
