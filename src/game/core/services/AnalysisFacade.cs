using Engine;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Tubrio.Game.Services;

/// <summary>
/// The game's one entry to the framework's analytics: every event and user property of the game goes
/// through here. The analytics package is looked up until it is found, so a facade first touched before
/// the packages registered still reaches it later; until then events are dropped with one warning.
/// </summary>
public static class AnalysisFacade
{
    private static IAnalysis? _analysis;
    private static bool _warned;

    public static IAnalysis? Analysis
    {
        get
        {
            if (_analysis is null)
            {
                _analysis = GameContext.Resolve<IAnalysis>();
            }

            return _analysis;
        }
    }

    public static void TrackEvent(string eventName, params EventParameter[] parameters) => Send(eventName, false, parameters);

    public static void TrackSensitiveEvent(string eventName, params EventParameter[] parameters) => Send(eventName, true, parameters);

    public static void TrackUserProperty(string key, string property)
    {
        if (Target("user property " + key) is { } analysis)
        {
            analysis.SetUserProperty(key, property);
        }
    }

    public static bool CheckNewUser() => Analysis?.GetUserProfile()?.IsNewUser() ?? false;

    /// <summary>A number with exactly one decimal in the invariant culture, the form of the game's time values.</summary>
    public static FormatDecimal OneDecimal(float value) => value.ToFormatDecimal(1);

    /// <summary>Forgets the analytics package (tests and host restarts).</summary>
    public static void Reset()
    {
        _analysis = null;
        _warned = false;
    }

    private static void Send(string eventName, bool isSensitivity, EventParameter[]? parameters)
    {
        if (Target("event " + eventName) is { } analysis)
        {
            analysis.SendEvent(eventName, isSensitivity, parameters ?? []);
        }
    }

    private static IAnalysis? Target(string what)
    {
        var analysis = Analysis;
        if (analysis is null && !_warned)
        {
            _warned = true;
            EngineLog.Warning("AnalysisFacade: no analytics package is registered; " + what + " and later ones are dropped until it is.");
        }

        return analysis;
    }
}
