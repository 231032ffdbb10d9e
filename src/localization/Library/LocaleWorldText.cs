using Engine;

namespace Languages.Library;

/// <summary>Rich world text that shows its key in the current language.</summary>
public class LocaleWorldText : WorldTextBase, ILocaleDisplay
{
    private readonly LocaleBinding binding;

    private LocaleKey locale;

    public LocaleWorldText()
        : base(true)
    {
        binding = new LocaleBinding(this);
    }

    public virtual string Key => binding.Key;

    /// <summary>Shows the new key; without arguments the plain text (any earlier arguments are dropped).</summary>
    public virtual void BindKey(string newKey, string[]? newArgs = null) => binding.BindKey(newKey, newArgs);

    public virtual void BindArguments(string[]? newArgs) => binding.BindArguments(newArgs);

    ref LocaleKey ILocaleDisplay.LocaleKey => ref locale;

    void ILocaleDisplay.Show(string key, string[]? arguments) => LocaleBinding.ShowText(this, key, arguments, static (self, text) => self.Text = text!);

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
