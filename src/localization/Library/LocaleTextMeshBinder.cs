using Engine;

namespace Languages.Library;

/// <summary>Shows its key in the current language on the plain world text of its node.</summary>
public class LocaleTextMeshBinder : Script, ILocaleComponent
{
    [SerializedField]
    private string key = string.Empty;

    [SerializedField]
    private string[]? arguments;

    [SerializedField]
    private WorldPlainText? target;

    private readonly LocaleBinding binding;

    public LocaleTextMeshBinder()
    {
        binding = new LocaleBinding(this, Bind);
    }

    /// <summary>The display this binder writes to; found on its own node at creation.</summary>
    public WorldPlainText? Target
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
        target = Node.GetComponent<WorldPlainText>();
        binding.Start();
    }

    protected sealed override void OnDestroyed() => binding.Stop();

    private void Bind()
    {
        if (target is { IsDestroyed: false } display)
        {
            LocaleBinding.BindText(display, key, arguments, static (d, text) => d.Text = text!);
        }
    }
}
