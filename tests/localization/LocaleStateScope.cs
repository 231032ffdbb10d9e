/*
 * Isolates tests that share the static Host, GlobalState and LocaleRuntime. xUnit builds a new
 * object for each test, so the constructor resets before it and Dispose afterwards. Derived
 * classes must join the collection, which keeps them from running in parallel.
 */
using System.Globalization;
using Engine;
using Languages.Library;

namespace Localization.Runtime.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LocaleCollection
{
    public const string Name = "Locale state";
}

/// <summary>Every test starts before the shared language state exists, with no host and the invariant culture.</summary>
public abstract class LocaleStateScope : IDisposable
{
    /// <summary>
    /// Saved before the test body can change it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    protected LocaleStateScope() => ResetAll();

    public void Dispose()
    {
        ResetAll();
        CultureInfo.CurrentCulture = _culture;
        GC.SuppressFinalize(this);
    }

    protected static GlobalState StateIn(LocalLanguage language)
    {
        GlobalState.Instance.SetLocaleLanguage(language);
        return GlobalState.Instance;
    }

    private static void ResetAll()
    {
        Host.Reset();
        GlobalState.Reset();
        LocaleRuntime.Reset();
    }
}
