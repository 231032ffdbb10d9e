/*
 * Records the callbacks a bridge sends to an ad client, so that a test can check their order,
 * arguments and thread. The callback methods pass their own name and arguments to Add, which
 * stores them under a lock, since callbacks may come from different threads. Tests read copies
 * through Callbacks, Methods and Last.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;

namespace Adwyn.Mediation.Tests;

/// <summary>An ad client as the bridge's owner: it records every callback with its arguments and thread.</summary>
internal sealed class TestAdClient(long uniqueId, Platform platform, AdFormat format) : IAdClientOwner
{
    private readonly List<Received> _received = new();

    /// <summary>
    /// Args leaves out the unit id, which has its own field. Thread is null for a thread without a
    /// name.
    /// </summary>
    public sealed record Received(string Method, string UnitId, object?[] Args, string? Thread, bool OnMain);

    public long UniqueId { get; } = uniqueId;

    public Platform Platform { get; } = platform;

    public AdFormat AdFormat { get; } = format;

    /// <summary>
    /// Set by the test; recording goes on when it is true.
    /// </summary>
    public bool IsDestroyed { get; set; }

    public IReadOnlyList<Received> Callbacks
    {
        get
        {
            lock (_received)
            {
                // The copy lets a test enumerate while another thread is still adding.
                return _received.ToArray();
            }
        }
    }

    public IEnumerable<string> Methods => Callbacks.Select(c => c.Method);

    /// <summary>
    /// Throws when no such callback has been recorded.
    /// </summary>
    public Received Last(string method) => Callbacks.Last(c => c.Method == method);

    /// <summary>
    /// A null ad is recorded as one null argument, not as an empty list, because the parameter is
    /// typed object.
    /// </summary>
    public void OnAdBiddingSuccess(string unitId, object? mediationAd) => Add(nameof(OnAdBiddingSuccess), unitId, mediationAd);

    public void OnAdBiddingFailure(string unitId, object? errorClient) => Add(nameof(OnAdBiddingFailure), unitId, errorClient);

    public void OnAdLoaded(string unitId, object? mediationAd) => Add(nameof(OnAdLoaded), unitId, mediationAd);

    public void OnAdFailedToLoad(string unitId, object? errorClient) => Add(nameof(OnAdFailedToLoad), unitId, errorClient);

    public void OnAdFailedToShow(string unitId, object? errorClient) => Add(nameof(OnAdFailedToShow), unitId, errorClient);

    public void OnAdImpression(string unitId) => Add(nameof(OnAdImpression), unitId);

    /// <summary>
    /// The arguments are stored as value, currency and extra parameters, at indexes 0 to 2.
    /// </summary>
    public void OnAdPaid(string unitId, long valueInMicros, string currencyCode, object? jsonExtraParams) =>
        Add(nameof(OnAdPaid), unitId, valueInMicros, currencyCode, jsonExtraParams);

    public void OnAdClicked(string unitId) => Add(nameof(OnAdClicked), unitId);

    public void OnUserEarnedReward(string unitId) => Add(nameof(OnUserEarnedReward), unitId);

    public void OnAdClosed(string unitId) => Add(nameof(OnAdClosed), unitId);

    public void OnBannerDetailOpened(string unitId) => Add(nameof(OnBannerDetailOpened), unitId);

    public void OnBannerDetailClosed(string unitId) => Add(nameof(OnBannerDetailClosed), unitId);

    private void Add(string method, string unitId, params object?[] args)
    {
        lock (_received)
        {
            // Thread name and main-thread flag are read here, on the calling thread, so they
            // describe the callback and not the later reader.
            _received.Add(new Received(method, unitId, args, Thread.CurrentThread.Name, Keystel.Initializer.GamehostSyncContext.IsGamehostThread));
        }
    }
}
