using Engine;

namespace Languages.Library;

/// <summary>
/// Shows its key in the current language on a text display of its node, found at creation. The kinds differ only
/// in which display they look for and how they set its text.
/// </summary>
public abstract class LocaleTextBinder<TTarget> : Script, ILocaleDisplay
    where TTarget : Component
{
    [SerializedField]
    private TTarget? target;

    private readonly LocaleBinding binding;

    private LocaleKey locale;

    protected LocaleTextBinder()
    {
        binding = new LocaleBinding(this);
    }

    /// <summary>The display this binder writes to; found on its own node at creation.</summary>
    public TTarget? Target
    {
        get => target;
        set => target = value;
    }

    public virtual string Key => binding.Key;

    /// <summary>Shows the new key; without arguments the plain text (any earlier arguments are dropped).</summary>
    public virtual void BindKey(string newKey, string[]? newArgs = null) => binding.BindKey(newKey, newArgs);

    public virtual void BindArguments(string[]? newArgs) => binding.BindArguments(newArgs);

    ref LocaleKey ILocaleDisplay.LocaleKey => ref locale;

    void ILocaleDisplay.Show(string key, string[]? arguments)
    {
        if (target is { IsDestroyed: false } display)
        {
            LocaleBinding.ShowText(display, key, arguments, SetText);
        }
    }

    protected sealed override void OnCreate()
    {
        target = FindTarget(Node);
        binding.Start();
    }

    protected sealed override void OnDestroyed() => binding.Stop();

    private protected abstract TTarget? FindTarget(SceneNode node);

    private protected abstract void SetText(TTarget display, string? text);
}
