/*
 * Covers the three components that show a localized picture: the image, the raw image and the
 * binder that writes to a SpriteView. Each test boots a headless host, puts a known picture on the
 * displays, binds a key and changes the language through GlobalState. What is then checked is the
 * picture on display, the warnings logged and the number of language handlers.
 */
using Engine;
using Engine.Headless;
using Languages.Library;

namespace Localization.Runtime.Tests.Components;

[Collection(LocaleCollection.Name)]
public sealed class LocalizedPictureTests : LocaleStateScope
{
    /// <summary>
    /// A 2 by 2 texture at 4 bytes a pixel needs the 16 bytes given. The tests compare by
    /// reference, so a replaced picture is noticed even if it looks the same.
    /// </summary>
    private static readonly Sprite Own = Sprite.Create(new Texture("own", 2, 2, null, new byte[16]));

    [Fact]
    public void An_empty_key_never_touches_the_picture()
    {
        using var host = Boot();
        var node = Nodes.Create("pictures");
        var image = node.AddComponent<LocaleImage>();
        image.OverrideSprite = Own;
        var raw = node.AddComponent<LocaleRawImage>();
        raw.Texture = Own.Texture;
        var view = node.AddComponent<SpriteView>();
        view.Sprite = Own;
        // This binder is never given a key, which covers the unbound case beside the two bound to
        // an empty one.
        node.AddComponent<LocaleSpriteRenderBinder>();

        image.BindKey("");
        raw.BindKey("");
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Korean);

        Assert.Same(Own, image.OverrideSprite);
        Assert.Same(Own.Texture, raw.Texture);
        Assert.Same(Own, view.Sprite);
    }

    [Fact]
    public void A_picture_key_the_tables_refuse_shows_no_picture_warns_and_keeps_following()
    {
        using var host = Boot();
        var warnings = new List<string>();
        // Kept in a variable so that the finally block removes the very delegate that was added;
        // left on the static event, it would go on collecting in later tests.
        LogMessageHandler listen = (m, _, t) =>
        {
            if (t == LogType.Warning)
            {
                warnings.Add(m);
            }
        };
        EngineLog.MessageReceived += listen;
        try
        {
            var before = GlobalState.Instance.LocalLanguageHandlerCount;
            var node = Nodes.Create("pictures");
            var image = node.AddComponent<LocaleImage>();
            image.Sprite = Own;
            image.OverrideSprite = Own;
            var raw = node.AddComponent<LocaleRawImage>();
            raw.Texture = Own.Texture;
            var view = node.AddComponent<SpriteView>();
            view.Sprite = Own;
            var binder = node.AddComponent<LocaleSpriteRenderBinder>();

            image.BindKey("GeneralTextLoading");
            raw.BindKey("GeneralTextLoading");
            binder.BindKey("GeneralTextLoading");

            Assert.Null(image.OverrideSprite);
            // Only the override is cleared; the image's own sprite stays.
            Assert.Same(Own, image.Sprite);
            Assert.Null(raw.Texture);
            Assert.Null(view.Sprite);
            Assert.Equal(3, warnings.Count);
            Assert.All(warnings, w => Assert.Contains("Can't find picture for key GeneralTextLoading", w));
            Assert.Equal(before + 3, GlobalState.Instance.LocalLanguageHandlerCount);

            GlobalState.Instance.SetLocaleLanguage(LocalLanguage.French);
            // A failed lookup does not unsubscribe: the three components try again on the change
            // and warn again, 3 + 3 = 6.
            Assert.Equal(6, warnings.Count);
        }
        finally
        {
            EngineLog.MessageReceived -= listen;
        }
    }

    [Fact]
    public void A_sprite_binder_without_a_sprite_view_does_nothing()
    {
        using var host = Boot();
        var calls = 0;
        GlobalState.Instance.OnLocaleComponentInitializer = _ => calls++;
        var binder = Nodes.Create("bare").AddComponent<LocaleSpriteRenderBinder>();

        binder.BindKey("GeneralTextLoading");
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Thai);

        Assert.Null(binder.Target);
        // The hook runs once at creation and once for the change to Thai, even with no target;
        // BindKey does not run it.
        Assert.Equal(2, calls);
    }

    private static HeadlessHost Boot()
    {
        var host = HeadlessHost.Boot();
        host.ReleaseCallerContext();
        return host;
    }
}
