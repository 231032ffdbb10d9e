using Engine;

namespace Languages.Library;

/// <summary>A UI texture showing the texture of its key's picture in the current language.</summary>
public class LocaleRawImage : UiTexture, ILocaleComponent
{
    [SerializedField]
    private string key = string.Empty;

    public virtual void BindKey(string newKey)
    {
        key = newKey ?? string.Empty;
        Bind();
    }

    public virtual string Key => key;

    protected sealed override void OnAttached() => OnCreated();

    protected sealed override void OnDetached() => OnDestroyed();

    /// <summary>Runs the display's own creation first; subclasses run this before their own steps.</summary>
    protected virtual void OnCreated()
    {
        base.OnAttached();
        GlobalState.Instance.OnInitializedLocaleComponent(this);
        Bind();
        LocaleBinding.Subscribe(OnLanguageChanged);
    }

    protected virtual void OnDestroyed()
    {
        LocaleBinding.Unsubscribe(OnLanguageChanged);
        base.OnDetached();
    }

    private void Bind()
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        var picture = LocaleBinding.FindPicture(this, key);
        Texture = picture?.Texture;
    }

    private void OnLanguageChanged(LocalLanguage language)
    {
        GlobalState.Instance.OnInitializedLocaleComponent(this);
        Bind();
    }
}
