using Engine;

namespace Languages.Library;

/// <summary>Plain UI text that shows its key in the current language.</summary>
public class LocaleText : UiTextBase, ILocaleComponent
{
    [SerializedField]
    private string key = string.Empty;

    [SerializedField]
    private string[]? arguments;

    private readonly LocaleBinding binding;

    public LocaleText()
        : base(false)
    {
        binding = new LocaleBinding(this, Bind);
    }

    /// <summary>Shows the new key; without arguments the plain text (any earlier arguments are dropped).</summary>
    public virtual void BindKey(string newKey, string[]? newArgs = null)
    {
        key = newKey ?? string.Empty;
        arguments = newArgs;
        Bind();
    }

    public virtual void BindArguments(string[]? newArgs)
    {
        arguments = newArgs;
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

    private void Bind() => LocaleBinding.BindText(this, key, arguments, static (self, text) => self.Text = text!);
}
