/*
 * Runs the same expectations over every localized text component, with LocalizedText hiding how
 * each is read and bound. A test boots a host, creates a component, binds a key and then changes
 * the language on the shared GlobalState, which notifies the subscribed components; the new text
 * is expected at once, without a frame step. Further tests cover missing displays, copies,
 * destruction and subclassing. Several rely on the order of steps, since creation, binding and
 * language change each have effects of their own.
 */
using Engine;
using Engine.Headless;
using Languages.Library;

namespace Localization.Runtime.Tests.Components;

[Collection(LocaleCollection.Name)]
public sealed class LocalizedTextTests : LocaleStateScope
{
    public static IEnumerable<object[]> Kinds => LocalizedText.All();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Shows_the_key_and_follows_every_language_change_at_once(string kind)
    {
        using var host = Boot();
        StateIn(LocalLanguage.English);
        var text = Create(kind);

        text.BindKey("GeneralTextPlay");
        Assert.Equal("Play", text.Shown);
        Assert.Equal("GeneralTextPlay", text.Key);

        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.French);
        Assert.Equal("Jouer", text.Shown);

        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Korean);
        Assert.Equal("플레이", text.Shown);

        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Hindi);
        // Hindi is expected to read the same as English here. Coming from the Korean text, the
        // assertion still proves that the display was rewritten.
        Assert.Equal("Play", text.Shown);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_empty_key_leaves_the_own_text_at_creation_and_on_changes(string kind)
    {
        using var host = Boot();
        var text = Create(kind);
        text.Show("own text");

        text.BindKey("");
        // Arguments bound while the key is empty must not trigger a lookup that overwrites the
        // text.
        text.BindArguments(["1"]);
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Thai);

        Assert.Equal("own text", text.Shown);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Unknown_keys_and_arguments_for_parameterless_accessors_show_nothing(string kind)
    {
        using var host = Boot();
        var text = Create(kind);

        // Marker text is put back before each bind, so an empty result shows that the bind cleared
        // the display.
        text.Show("before");
        text.BindKey("NoSuchKey");
        Assert.Equal("", text.Shown);

        text.Show("before");
        text.BindKey("GeneralTextPlay", ["3"]);
        Assert.Equal("", text.Shown);
        // The arguments stay bound, so the lookup in the new language comes out empty as well.
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.German);
        Assert.Equal("", text.Shown);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Dropping_the_arguments_switches_back_to_the_plain_text(string kind)
    {
        using var host = Boot();
        StateIn(LocalLanguage.German);
        var text = Create(kind);

        text.BindKey("GeneralTextPlay", ["3"]);
        // Binding without arguments drops the "3" from the call before; had it been kept, this
        // text would be empty too.
        text.BindKey("GeneralTextSkip");
        Assert.Equal(LocaleRuntime.Instance.FindProperty("GeneralTextSkip"), text.Shown);

        text.BindArguments(["3"]);
        Assert.Equal("", text.Shown);
        // An empty array counts as no arguments, and the key bound earlier is still there to show.
        text.BindArguments([]);
        Assert.Equal(LocaleRuntime.Instance.FindProperty("GeneralTextSkip"), text.Shown);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_failing_formatted_lookup_keeps_the_previous_text(string kind)
    {
        using var host = Boot();
        var text = Create(kind);
        text.BindKey("GeneralTextPlay");
        // Added only after "Play" is on display, so that there is a previous text to keep.
        GlobalState.Instance.ExtraLocaleSources.Add(new ThrowingSource());

        text.BindArguments(["x"]);
        // The argument is still bound, so this change repeats the failing formatted lookup.
        // Neither call may let the exception out, and "Play" stays where the plain French text
        // would be "Jouer".
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.French);

        Assert.Equal("Play", text.Shown);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_initializer_hook_runs_at_creation_and_per_change_only(string kind)
    {
        using var host = Boot();
        var seen = new List<ILocaleComponent>();
        // Set before the component is created, or the first call would be missed.
        GlobalState.Instance.OnLocaleComponentInitializer = seen.Add;

        var text = Create(kind);
        Assert.Equal([text.Component], seen);

        text.BindKey("GeneralTextPlay", ["1"]);
        text.BindArguments(null);
        Assert.Single(seen);

        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Spanish);
        // Setting Spanish again still counts as a change: one call at creation and two here make
        // 3.
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Spanish);
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_destroyed_component_no_longer_hears_language_changes(string kind)
    {
        using var host = Boot();
        // Taken before the component exists, so the final comparison shows that its subscription
        // is gone.
        var before = GlobalState.Instance.LocalLanguageHandlerCount;
        var node = Nodes.Create("text");
        var text = LocalizedText.Add(kind, node);
        host.StepFrames(1);
        text.BindKey("GeneralTextPlay");
        var calls = 0;
        // Replaces the hook after creation, so a count above 0 could come only from the language
        // change.
        GlobalState.Instance.OnLocaleComponentInitializer = _ => calls++;

        Nodes.Destroy(node);
        // The node goes at the end of this frame; changing the language sooner would still reach
        // the component.
        host.StepFrames(1);
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Japanese);

        Assert.Equal(0, calls);
        // The wrapper can still read the last text after destruction, and it was not changed to
        // Japanese.
        Assert.Equal("Play", text.Shown);
        Assert.Equal(before, GlobalState.Instance.LocalLanguageHandlerCount);
    }

    [Fact]
    public void Components_created_after_a_change_start_in_the_new_language()
    {
        using var host = Boot();
        // Changed before either component exists, so the Thai text must come from the state at
        // binding and not from a change event.
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Thai);

        var node = Nodes.Create("later");
        var text = node.AddComponent<LocaleUiText>();
        text.BindKey("PrivacyPageButton");
        var binder = Nodes.Create("binder");
        var mesh = binder.AddComponent<WorldPlainText>();
        binder.AddComponent<LocaleTextMeshBinder>().BindKey("PrivacyPageButton");

        Assert.Equal("ยอมรับ", text.Text);
        Assert.Equal("ยอมรับ", mesh.Text);
    }

    [Theory]
    [InlineData("LocaleTextMeshBinder")]
    [InlineData("LocaleRichTextBinder")]
    public void A_binder_without_its_display_does_nothing(string kind)
    {
        using var host = Boot();
        var node = Nodes.Create("bare");
        // A text component that neither binder accepts as its target, so Target stays null and
        // this text must survive.
        var plain = node.AddComponent<UiPlainText>();
        plain.Text = "untouched";

        if (kind == "LocaleTextMeshBinder")
        {
            var binder = node.AddComponent<LocaleTextMeshBinder>();
            binder.BindKey("GeneralTextPlay");
            Assert.Null(binder.Target);
        }
        else
        {
            var binder = node.AddComponent<LocaleRichTextBinder>();
            binder.BindKey("GeneralTextPlay");
            Assert.Null(binder.Target);
        }

        // A display added later is not picked up: the target is looked up at creation only.
        var late = node.AddComponent<WorldPlainText>();
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.French);
        Assert.Equal("untouched", plain.Text);
        Assert.Equal("", late.Text);
    }

    [Fact]
    public void A_copied_text_follows_on_its_own_and_its_destruction_keeps_the_original_subscribed()
    {
        using var host = Boot();
        var node = Nodes.Create("template");
        var original = node.AddComponent<LocaleUiText>();
        original.BindKey("GeneralTextPlay");

        var copy = Nodes.Instantiate(node).GetComponent<LocaleUiText>()!;
        Assert.Equal("GeneralTextPlay", copy.Key);
        // Destroys the copy at once, so the change below reaches the original alone; the copy must
        // remove its own subscription and not the original's.
        Nodes.DestroyImmediate(copy.Node);
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Italian);

        Assert.Equal(LocaleRuntime.Instance.FindProperty("GeneralTextPlay"), original.Text);
        // Confirms that the Italian text differs from the English, so the assertion above could
        // not pass on a stale display.
        Assert.NotEqual("Play", original.Text);
    }

    [Theory]
    [InlineData("LocaleWorldText")]
    [InlineData("LocaleRichTextBinder/ui")]
    [InlineData("LocaleTextMeshBinder")]
    public void A_copy_keeps_the_key_and_shows_it_on_its_own_display(string kind)
    {
        using var host = Boot();
        StateIn(LocalLanguage.English);
        var node = Nodes.Create("template");
        var original = LocalizedText.Add(kind, node);
        original.BindKey("GeneralTextPlay");

        // Copied while the text is still English, so French on both displays shows that each of
        // the two is subscribed.
        var copy = Nodes.Instantiate(node);
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.French);

        // Reads the display on the copied node; a copied binder still tied to the template's
        // display would leave this one in English.
        var shownByCopy = kind switch
        {
            "LocaleWorldText" => copy.GetComponent<LocaleWorldText>()!.Text,
            "LocaleRichTextBinder/ui" => copy.GetComponent<UiText>()!.Text,
            _ => copy.GetComponent<WorldPlainText>()!.Text,
        };
        Assert.Equal(("Jouer", "Jouer"), (original.Shown, shownByCopy));
    }

    [Fact]
    public void A_subclass_runs_the_base_creation_first_and_then_its_own_step()
    {
        using var host = Boot();
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.Japanese);

        var text = Nodes.Create("game text").AddComponent<FontFollowingText>();
        text.BindKey("GeneralTextPlay");

        Assert.Equal("NotoSansJP", text.Font?.Name);
        Assert.Equal(LocaleRuntime.Instance.FindProperty("GeneralTextPlay"), text.Text);
        // The subclass adds no second subscription to the one its base class makes.
        Assert.Equal(1, GlobalState.Instance.LocalLanguageHandlerCount);
    }

    private static HeadlessHost Boot()
    {
        var host = HeadlessHost.Boot();
        host.ReleaseCallerContext();
        return host;
    }

    /// <summary>
    /// For tests that do not need the node; those that destroy or copy it call LocalizedText.Add
    /// themselves.
    /// </summary>
    private static LocalizedText Create(string kind) => LocalizedText.Add(kind, Nodes.Create(kind));

    private sealed class FontFollowingText : LocaleUiText
    {
        /// <summary>
        /// The font is picked once, from the language at creation, so the test sets Japanese before
        /// adding the component. This class does not pick again on a later change.
        /// </summary>
        protected override void OnCreated()
        {
            base.OnCreated();
            Font = new FontAsset(GlobalState.Instance.LocaleLanguage == LocalLanguage.Japanese ? "NotoSansJP" : "NotoSans");
        }
    }

    /// <summary>
    /// Fails on every kind of lookup, each with its own message, so a component that consults it
    /// cannot get a text by another route.
    /// </summary>
    private sealed class ThrowingSource : IExtraLocaleSource
    {
        public string? GetLocaleText(string key) => throw new InvalidOperationException("text");

        public string? GetLocaleTextFormat(string key, string[] args) => throw new InvalidOperationException("format");

        public Sprite? GetLocaleSprite(string key) => throw new InvalidOperationException("sprite");
    }
}
