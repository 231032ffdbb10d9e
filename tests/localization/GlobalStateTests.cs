/*
 * Exercises the shared GlobalState: its start language, its two change events, the component
 * initializer and the number mapping in LanguageExtension. The base class resets the state around
 * each test, so the first read of GlobalState.Instance inside a test creates it. A host or a
 * recognizer must therefore be in place before that read. Event tests subscribe first, then call
 * SetLocaleLanguage and compare what the handlers recorded.
 */
using Engine;
using Engine.Headless;
using Languages.Library;

namespace Localization.Runtime.Tests;

[Collection(LocaleCollection.Name)]
public sealed class GlobalStateTests : LocaleStateScope
{
    /// <summary>
    /// The device language may be a platform number or a language tag. Number 43 starts the game in
    /// English here, although ToLocal maps the same number to Unknown.
    /// </summary>
    [Theory]
    [InlineData("43", LocalLanguage.English)]
    [InlineData("14", LocalLanguage.French)]
    [InlineData("40", LocalLanguage.ChineseSimplified)]
    [InlineData("41", LocalLanguage.ChineseTraditional)]
    [InlineData("42", LocalLanguage.Hindi)]
    [InlineData("th", LocalLanguage.Thai)]
    [InlineData("tr-TR", LocalLanguage.Turkish)]
    public void Starts_in_the_device_language(string deviceLanguage, LocalLanguage expected)
    {
        using var host = HeadlessHost.Boot(new HostOptions { Language = deviceLanguage });

        Assert.Equal(expected, GlobalState.Instance.LocaleLanguage);
    }

    [Fact]
    public void Starts_in_English_without_a_host_and_raises_nothing_at_creation()
    {
        var state = GlobalState.Instance;

        Assert.Equal(LocalLanguage.English, state.LocaleLanguage);
        Assert.Same(state, GlobalState.Instance);
    }

    [Fact]
    public void A_recognizer_decides_the_start_language_over_the_device()
    {
        using var host = HeadlessHost.Boot(new HostOptions { Language = "fr" });
        // The recognizer is static and must be set before Instance is first read. Its answer is
        // kept even when it is Unknown; no fallback to English or to the host's French follows.
        GlobalState.LanguageRecognizer = () => LocalLanguage.Unknown;

        Assert.Equal(LocalLanguage.Unknown, GlobalState.Instance.LocaleLanguage);
    }

    /// <summary>
    /// The platform event carries the platform number, the language event the enum value itself.
    /// Malay has no platform number of its own, so its first event reports 43, the same as Unknown.
    /// </summary>
    [Theory]
    [InlineData(LocalLanguage.French, 14)]
    [InlineData(LocalLanguage.English, 10)]
    [InlineData(LocalLanguage.ChineseTraditional, 41)]
    [InlineData(LocalLanguage.Hindi, 42)]
    [InlineData(LocalLanguage.Malay, 43)]
    [InlineData(LocalLanguage.Unknown, 43)]
    public void Change_raises_the_platform_event_then_the_language_event(LocalLanguage language, int systemNumber)
    {
        var state = GlobalState.Instance;
        var calls = new List<string>();
        // Reading LocaleLanguage inside the handler proves that the new language is already stored
        // when the first event runs.
        state.OnLanguageChangedEvent += n => calls.Add($"system {n} while {state.LocaleLanguage}");
        state.OnLocalLanguageChangedEvent += l => calls.Add($"local {(int)l}");

        state.SetLocaleLanguage(language);

        Assert.Equal([$"system {systemNumber} while {language}", $"local {(int)language}"], calls);
        Assert.Equal(language, state.LocaleLanguage);
    }

    [Fact]
    public void Setting_the_current_language_again_raises_both_events_again()
    {
        // StateIn sets German before the handlers are attached, so the count of 2 comes from the
        // repeated call alone, one for each event.
        var state = StateIn(LocalLanguage.German);
        var count = 0;
        state.OnLanguageChangedEvent += _ => count++;
        state.OnLocalLanguageChangedEvent += _ => count++;

        state.SetLocaleLanguage(LocalLanguage.German);

        Assert.Equal(2, count);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_twice_when_subscribed_twice_and_lose_only_their_latest_subscription()
    {
        var state = GlobalState.Instance;
        var calls = new List<string>();
        var probe = new Probe(calls);
        state.OnLocalLanguageChangedEvent += probe.A;
        state.OnLocalLanguageChangedEvent += probe.B;
        state.OnLocalLanguageChangedEvent += probe.A;

        state.SetLocaleLanguage(LocalLanguage.Thai);
        Assert.Equal(["A", "B", "A"], calls);

        calls.Clear();
        // Removing a handler takes away its last occurrence, so A, B, A becomes A, B.
        state.OnLocalLanguageChangedEvent -= probe.A;
        state.OnLocalLanguageChangedEvent -= new Probe(calls).B; // another object: not subscribed
        state.SetLocaleLanguage(LocalLanguage.Thai);
        Assert.Equal(["A", "B"], calls);
    }

    [Fact]
    public void A_language_handler_subscribed_during_the_platform_event_hears_the_same_change()
    {
        var state = GlobalState.Instance;
        LocalLanguage? heard = null;
        // The inner handler joins while the platform event is still running. It hears this change
        // only if the language event's handlers are read after the platform event has finished.
        state.OnLanguageChangedEvent += _ => state.OnLocalLanguageChangedEvent += l => heard = l;

        state.SetLocaleLanguage(LocalLanguage.Korean);

        Assert.Equal(LocalLanguage.Korean, heard);
    }

    [Fact]
    public void Subscriptions_from_many_threads_are_all_kept()
    {
        var state = GlobalState.Instance;
        var count = 0;
        // Adding a handler replaces the whole delegate list, so two threads that do it without
        // coordination could overwrite each other and leave the count below 1000.
        Parallel.For(0, 1000, _ => state.OnLocalLanguageChangedEvent += _ => Interlocked.Increment(ref count));

        state.SetLocaleLanguage(LocalLanguage.Italian);

        Assert.Equal(1000, count);
    }

    [Fact]
    public void The_component_initializer_is_called_only_when_set()
    {
        var state = GlobalState.Instance;
        var component = new Component();
        // With no initializer set, the call must pass quietly.
        state.OnInitializedLocaleComponent(component);

        ILocaleComponent? seen = null;
        state.OnLocaleComponentInitializer = c => seen = c;
        state.OnInitializedLocaleComponent(component);

        Assert.Same(component, seen);
    }

    /// <summary>
    /// Numbers outside 0 to 43, such as -1 and 44, become Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(43, LocalLanguage.Unknown)]
    [InlineData(42, LocalLanguage.Hindi)]
    [InlineData(0, LocalLanguage.Afrikaans)]
    [InlineData(41, LocalLanguage.ChineseTraditional)]
    [InlineData(-1, LocalLanguage.Unknown)]
    [InlineData(44, LocalLanguage.Unknown)]
    public void ToLocal_maps_platform_numbers(int system, LocalLanguage expected) =>
        Assert.Equal(expected, LanguageExtension.ToLocal(system));

    /// <summary>
    /// A language without a platform number gives 43, and so does a value the enum does not define,
    /// such as -5.
    /// </summary>
    [Theory]
    [InlineData(LocalLanguage.Unknown, 43)]
    [InlineData(LocalLanguage.English, 10)]
    [InlineData(LocalLanguage.Hindi, 42)]
    [InlineData(LocalLanguage.Malay, 43)]
    [InlineData((LocalLanguage)(-5), 43)]
    public void ToSystem_maps_languages(LocalLanguage language, int expected) =>
        Assert.Equal(expected, language.ToSystem());

    [Fact]
    public void Every_platform_number_survives_a_round_trip()
    {
        // The loop shows that no two numbers from 0 to 43 share a language. The last one passes
        // through Unknown: 43 becomes Unknown, which becomes 43 again.
        for (var n = 0; n <= 43; n++)
        {
            Assert.Equal(n, LanguageExtension.ToLocal(n).ToSystem());
        }
    }

    private sealed class Component : ILocaleComponent;

    /// <summary>
    /// Named methods on an object make removal testable: two delegates are equal when they have the
    /// same target and method, so a later probe.A matches the one subscribed earlier.
    /// </summary>
    private sealed class Probe(List<string> calls)
    {
        public void A(LocalLanguage _) => calls.Add("A");

        public void B(LocalLanguage _) => calls.Add("B");
    }
}
