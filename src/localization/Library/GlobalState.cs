using Engine;

namespace Languages.Library;

/// <summary>The current language and its change events. Main thread only.</summary>
public sealed class GlobalState
{
    private static GlobalState? s_instance;

    private Action<int>? _onLanguageChanged;
    private Action<LocalLanguage>? _onLocalLanguageChanged;

    private GlobalState()
    {
        var recognizer = LanguageRecognizer;
        LocaleLanguage = recognizer is not null
            ? recognizer()
            : LanguageExtension.StartLanguage(DeviceLanguage());
    }

    public static GlobalState Instance => s_instance ??= new GlobalState();

    /// <summary>
    /// When set before <see cref="Instance"/> is first used, decides the starting language
    /// in place of the device language.
    /// </summary>
    public static Func<LocalLanguage>? LanguageRecognizer { get; set; }

    public LocalLanguage LocaleLanguage { get; private set; }

    /// <summary>Told of every language change, in the platform's numbering.</summary>
    public event Action<int>? OnLanguageChangedEvent
    {
        add => Subscription.Add(ref _onLanguageChanged, value);
        remove => Subscription.Remove(ref _onLanguageChanged, value);
    }

    /// <summary>Told of every language change.</summary>
    public event Action<LocalLanguage>? OnLocalLanguageChangedEvent
    {
        add => Subscription.Add(ref _onLocalLanguageChanged, value);
        remove => Subscription.Remove(ref _onLocalLanguageChanged, value);
    }

    /// <summary>Called by every localized component at creation and on each language change, just before it binds.</summary>
    public Action<ILocaleComponent>? OnLocaleComponentInitializer { get; set; }

    /// <summary>Asked in order when the tables have no text or picture for a key.</summary>
    public IList<IExtraLocaleSource> ExtraLocaleSources { get; } = new List<IExtraLocaleSource>();

    public void SetLocaleLanguage(LocalLanguage language)
    {
        var systemHandlers = _onLanguageChanged;
        LocaleLanguage = language;
        systemHandlers?.Invoke(language.ToSystem());

        // Read after the first event: a handler there may subscribe here.
        _onLocalLanguageChanged?.Invoke(language);
    }

    /// <summary>How many handlers follow language changes; leak checks count them.</summary>
    internal int LocalLanguageHandlerCount => _onLocalLanguageChanged?.GetInvocationList().Length ?? 0;

    public void OnInitializedLocaleComponent(ILocaleComponent component) =>
        OnLocaleComponentInitializer?.Invoke(component);

    internal string? GetExtraText(string? key, string[]? args)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        var plain = args is null || args.Length == 0;
        foreach (var source in ExtraLocaleSources)
        {
            var text = plain ? source.GetLocaleText(key) : source.GetLocaleTextFormat(key, args!);
            if (!string.IsNullOrEmpty(text))
            {
                return text;
            }
        }

        return null;
    }

    internal Sprite? GetExtraSprite(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        foreach (var source in ExtraLocaleSources)
        {
            var sprite = source.GetLocaleSprite(key);
            if (sprite is not null)
            {
                return sprite;
            }
        }

        return null;
    }

    // Without a running host there is no device to ask; that reads as an unrecognised language.
    private static int DeviceLanguage() => Host.HasCurrent ? App.SystemLanguage : AppInfo.UnknownLanguage;

    /// <summary>Drops the shared instance and the recognizer so a test starts from creation.</summary>
    internal static void Reset()
    {
        s_instance = null;
        LanguageRecognizer = null;
    }
}
