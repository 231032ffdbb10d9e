using Engine;

namespace Languages.Library;

/// <summary>A UI texture showing the texture of its key's picture in the current language.</summary>
public class LocaleRawImage : UiTexture, ILocaleComponent
{
    [SerializedField]
    private string key = string.Empty;

    private readonly LocaleBinding binding;

    public LocaleRawImage()
    {
        binding = new LocaleBinding(this, Bind);
    }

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
        binding.Start();
    }

    protected virtual void OnDestroyed()
    {
        binding.Stop();
        base.OnDetached();
    }

    private void Bind() => LocaleBinding.BindPicture(this, key, this, static (self, picture) => self.Texture = picture?.Texture);
}
