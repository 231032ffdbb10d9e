using Engine;

namespace Languages.Library;

/// <summary>Shows its key in the current language on the rich text (UI or world) of its node.</summary>
public class LocaleRichTextBinder : Script, ILocaleComponent
{
    [SerializedField]
    private string key = string.Empty;

    [SerializedField]
    private string[]? arguments;

    [SerializedField]
    private Component? target;

    private readonly LocaleBinding binding;

    public LocaleRichTextBinder()
    {
        binding = new LocaleBinding(this, Bind);
    }

    /// <summary>The display this binder writes to; found on its own node at creation.</summary>
    public Component? Target
    {
        get => target;
        set => target = value;
    }

    public virtual string Key => key;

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

    protected sealed override void OnCreate()
    {
        target = FindRichText(Node);
        binding.Start();
    }

    protected sealed override void OnDestroyed() => binding.Stop();

    private void Bind()
    {
        if (target is { IsDestroyed: false } display)
        {
            LocaleBinding.BindText(display, key, arguments, static (d, text) => SetRichText(d, text));
        }
    }

    // The text package's texts: rich UI text and rich world text.
    private static Component? FindRichText(SceneNode node) =>
        (Component?)node.GetComponent<UiText>() ?? node.GetComponent<WorldText>();

    private static void SetRichText(Component display, string? text)
    {
        switch (display)
        {
            case UiTextBase ui:
                ui.Text = text!;
                break;
            case WorldTextBase world:
                world.Text = text!;
                break;
        }
    }
}
