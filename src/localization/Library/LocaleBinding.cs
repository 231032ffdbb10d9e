using Engine;

namespace Languages.Library;

/// <summary>The key a localized component shows and its arguments; the engine copies it with the component.</summary>
internal struct LocaleKey
{
    [SerializedField]
    internal string? Key;

    [SerializedField]
    internal string[]? Arguments;
}

/// <summary>How a localized component keeps and shows its key; <see cref="LocaleBinding"/> does the rest.</summary>
internal interface ILocaleDisplay : ILocaleComponent
{
    /// <summary>The component's own field, so a copy of the component takes the key with it.</summary>
    ref LocaleKey LocaleKey { get; }

    /// <summary>Shows the key (never empty) with its arguments in the current language.</summary>
    void Show(string key, string[]? arguments);
}

/// <summary>
/// What every localized component shares: setting its key and arguments, and from creation to destruction its
/// registration with the global state and a fresh showing of its key on each language change. The component only
/// holds the key and says how it shows it.
/// </summary>
internal sealed class LocaleBinding
{
    private readonly ILocaleDisplay owner;
    private readonly Action<LocalLanguage> onLanguageChanged;

    internal LocaleBinding(ILocaleDisplay owner)
    {
        this.owner = owner;
        onLanguageChanged = _ => Refresh();
    }

    internal string Key => owner.LocaleKey.Key ?? string.Empty;

    /// <summary>Shows the new key; without arguments the plain text (any earlier arguments are dropped).</summary>
    internal void BindKey(string? newKey, string[]? newArgs = null)
    {
        ref var locale = ref owner.LocaleKey;
        locale.Key = newKey ?? string.Empty;
        locale.Arguments = newArgs;
        Show();
    }

    internal void BindArguments(string[]? newArgs)
    {
        owner.LocaleKey.Arguments = newArgs;
        Show();
    }

    /// <summary>Registers and shows the component, then follows later language changes.</summary>
    internal void Start()
    {
        Refresh();
        GlobalState.Instance.OnLocalLanguageChangedEvent += onLanguageChanged;
    }

    internal void Stop() => GlobalState.Instance.OnLocalLanguageChangedEvent -= onLanguageChanged;

    /// <summary>Sets the text of the key: plain without arguments, formatted with them (whose failures keep the old text).</summary>
    internal static void ShowText<T>(T display, string key, string[]? arguments, Action<T, string?> setText)
    {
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

    /// <summary>Sets the picture of the key (null where there is none).</summary>
    internal static void ShowPicture<T>(Component owner, string key, T display, Action<T, Sprite?> setPicture) =>
        setPicture(display, FindPicture(owner, key));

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

    // An empty key leaves what is shown.
    private void Show()
    {
        var locale = owner.LocaleKey;
        if (!string.IsNullOrEmpty(locale.Key))
        {
            owner.Show(locale.Key, locale.Arguments);
        }
    }

    private void Refresh()
    {
        GlobalState.Instance.OnInitializedLocaleComponent(owner);
        Show();
    }
}
