/*
 * Looks for language subscriptions left behind by destroyed components. For every text and picture
 * kind it creates and destroys a thousand, then compares the handler count on the shared
 * GlobalState with the count taken before. One keeper component stays alive throughout, to show
 * that the cleanup removes no subscription but the destroyed component's own.
 */
using Engine;
using Engine.Headless;
using Languages.Library;

namespace Localization.Runtime.Tests.Components;

[Collection(LocaleCollection.Name)]
public sealed class ComponentLeakTests : LocaleStateScope
{
    public static TheoryData<string, bool> Kinds()
    {
        var data = new TheoryData<string, bool>();
        // Seven text kinds and three picture kinds, each with both ways of destruction, give 20
        // cases.
        string[] kinds = [.. LocalizedText.Kinds, "LocaleImage", "LocaleRawImage", "LocaleSpriteRenderBinder"];
        foreach (var kind in kinds)
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }

        return data;
    }

    /// <summary>Destroying the node at frame end, or the component alone at once, lets go of the language event.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_thousand_created_and_destroyed_components_leave_no_subscription(string kind, bool componentOnly)
    {
        using var host = HeadlessHost.Boot();
        host.ReleaseCallerContext();
        var state = GlobalState.Instance;
        var keeper = Nodes.Create("keeper").AddComponent<LocaleUiText>();
        keeper.BindKey("GeneralTextPlay");
        // Taken after the keeper is created, so its own subscription is part of the baseline.
        var baseline = state.LocalLanguageHandlerCount;
        var reached = 0;

        for (var i = 0; i < 1000; i++)
        {
            var node = Nodes.Create("cycle");
            var component = Add(kind, node);
            if (componentOnly)
            {
                Nodes.DestroyImmediate(component);
            }
            else
            {
                Nodes.Destroy(node);
                // Destroy takes effect at frame end, so without this step the components would
                // still be subscribed when counted.
                host.Step();
            }
        }

        Assert.Equal(baseline, state.LocalLanguageHandlerCount);
        state.OnLocaleComponentInitializer = _ => reached++;
        state.SetLocaleLanguage(LocalLanguage.Vietnamese);
        // The hook is set after the cycles, so it counts reactions to this change alone, and only
        // the keeper is left to react.
        Assert.Equal(1, reached);
        Assert.Equal(LocaleRuntime.Instance.FindProperty("GeneralTextPlay"), keeper.Text);
    }

    private static Component Add(string kind, SceneNode node) => kind switch
    {
        "LocaleImage" => node.AddComponent<LocaleImage>(),
        "LocaleRawImage" => node.AddComponent<LocaleRawImage>(),
        "LocaleSpriteRenderBinder" => AddSpriteBinder(node),
        _ => (Component)LocalizedText.Add(kind, node).Component,
    };

    private static Component AddSpriteBinder(SceneNode node)
    {
        // The view is added first, so that the binder has a target to find when it is created.
        node.AddComponent<SpriteView>();
        return node.AddComponent<LocaleSpriteRenderBinder>();
    }
}
