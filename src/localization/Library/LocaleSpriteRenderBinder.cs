using Engine;

namespace Languages.Library;

/// <summary>Shows the picture of its key in the current language on the sprite view of its node.</summary>
public class LocaleSpriteRenderBinder : Script, ILocaleComponent
{
    [SerializedField]
    private string key = string.Empty;

    [SerializedField]
    private SpriteView? target;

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
        GlobalState.Instance.OnInitializedLocaleComponent(this);
        Bind();
        LocaleBinding.Subscribe(OnLanguageChanged);
    }

    protected sealed override void OnDestroyed() => LocaleBinding.Unsubscribe(OnLanguageChanged);

    private void Bind()
    {
        if (string.IsNullOrEmpty(key) || target is not { IsDestroyed: false } view)
        {
            return;
        }

        view.Sprite = LocaleBinding.FindPicture(this, key);
    }

    private void OnLanguageChanged(LocalLanguage language)
    {
        GlobalState.Instance.OnInitializedLocaleComponent(this);
        Bind();
    }
}
