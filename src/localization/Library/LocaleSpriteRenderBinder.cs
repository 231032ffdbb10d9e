using Engine;

namespace Languages.Library;

/// <summary>Shows the picture of its key in the current language on the sprite view of its node.</summary>
public class LocaleSpriteRenderBinder : Script, ILocaleDisplay
{
    [SerializedField]
    private SpriteView? target;

    private readonly LocaleBinding binding;

    private LocaleKey locale;

    public LocaleSpriteRenderBinder()
    {
        binding = new LocaleBinding(this);
    }

    /// <summary>The sprite view this binder writes to; found on its own node at creation.</summary>
    public SpriteView? Target
    {
        get => target;
        set => target = value;
    }

    public virtual void BindKey(string newKey) => binding.BindKey(newKey);

    public virtual string Key => binding.Key;

    protected sealed override void OnCreate()
    {
        target = Node.GetComponent<SpriteView>();
        binding.Start();
    }

    protected sealed override void OnDestroyed() => binding.Stop();

    ref LocaleKey ILocaleDisplay.LocaleKey => ref locale;

    void ILocaleDisplay.Show(string key, string[]? arguments)
    {
        if (target is { IsDestroyed: false } view)
        {
            LocaleBinding.ShowPicture(this, key, view, static (v, picture) => v.Sprite = picture);
        }
    }
}
