using System.Globalization;
using Keystel.DaraDozuroru;

namespace Velkit.ValueEvents;

/// <summary>
/// Keeps a package's handling of one outside event from re-entering itself: analytics events the package sends
/// come straight back through the send path, so events raised inside a pass are handled after it, in rounds,
/// and a chain of rules feeding each other ends after <see cref="MaxRounds"/> rounds.
/// </summary>
internal sealed class EventPass
{
    public const int MaxRounds = 16;

    private readonly ILogger _logger;
    private List<string> _raised = new();
    private List<string> _round = new();

    public EventPass(ILogger logger) => _logger = logger;

    public bool Running { get; private set; }

    public void Defer(string eventName) => _raised.Add(eventName);

    /// <summary>Runs <paramref name="body"/>, then hands every event raised meanwhile to <paramref name="handle"/>.</summary>
    public void Run<TState>(TState state, Action<TState> body, Action<string> handle)
    {
        Running = true;
        try
        {
            body(state);
            var rounds = 0;
            while (_raised.Count > 0)
            {
                if (++rounds > MaxRounds)
                {
                    _logger.Log(
                        string.Format(
                            CultureInfo.InvariantCulture,
                            "Events that rules raise for each other were still coming after {0} rounds; dropped: {1}",
                            MaxRounds,
                            string.Join(",", _raised.Distinct(StringComparer.Ordinal))),
                        LogLevel.Error);
                    _raised.Clear();
                    break;
                }

                (_round, _raised) = (_raised, _round);
                foreach (var name in _round)
                {
                    handle(name);
                }

                _round.Clear();
            }
        }
        finally
        {
            _raised.Clear();
            _round.Clear();
            Running = false;
        }
    }
}
