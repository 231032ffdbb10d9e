using Engine;

namespace Languages.Library;

/// <summary>A UI image whose override picture is the picture of its key in the current language.</summary>
public class LocaleImage : UiImage, ILocaleDisplay
{
    private readonly LocaleBinding binding;

    private LocaleKey locale;

    public LocaleImage()
    {
        binding = new LocaleBinding(this);
    }

    public virtual void BindKey(string newKey) => binding.BindKey(newKey);

    public virtual string Key => binding.Key;

    ref LocaleKey ILocaleDisplay.LocaleKey => ref locale;

    void ILocaleDisplay.Show(string key, string[]? arguments) => LocaleBinding.ShowPicture(this, key, this, static (self, picture) => self.OverrideSprite = picture);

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
}
