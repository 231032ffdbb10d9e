using Engine;

namespace Languages.Library;

/// <summary>Shows the picture of its key in the current language on the sprite view of its node.</summary>
public class LocaleSpriteRenderBinder : Script, ILocaleComponent
{
    [SerializedField]
    private string key = string.Empty;

    [SerializedField]
    private SpriteView? target;

    private readonly LocaleBinding binding;

    public LocaleSpriteRenderBinder()
    {
        binding = new LocaleBinding(this, Bind);
    }

    /// <summary>The sprite view this binder writes to; found on its own node at creation.</summary>
    public SpriteView? Target
    {
        get => target;
        set => target = value;
    }

    public virtual void BindKey(string newKey)
    {
        key = newKey ?? string.Empty;
        Bind();
    }

    public virtual string Key => key;

    protected sealed override void OnCreate()
    {
        target = Node.GetComponent<SpriteView>();
        binding.Start();
    }

    protected sealed override void OnDestroyed() => binding.Stop();

    private void Bind()
    {
        if (target is { IsDestroyed: false } view)
        {
            LocaleBinding.BindPicture(this, key, view, static (v, picture) => v.Sprite = picture);
        }
    }
}
