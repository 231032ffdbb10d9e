namespace Adwyn.Core;

/// <summary>A single ad's place among its shared client's watchers: taken at the first show, given up at dispose.</summary>
internal sealed class SharedClientWatch<TCallback>(TCallback ad)
    where TCallback : IMediationAdCallback
{
    private bool _watched;

    public void Show(ISingleClient? client, string unitId)
    {
        if (!_watched && client is ISingleClient<TCallback> watchers)
        {
            _watched = true;
            watchers.StartWatch(unitId, ad);
        }

        client?.Show(unitId);
    }

    public void Dispose(ISingleClient? client, string unitId, IRequest? request)
    {
        if (client is not null && request is ILoadCallback loader)
        {
            client.StopLoad(unitId, loader);
        }

        (client as ISingleClient<TCallback>)?.StopWatch(unitId, ad);
        _watched = false;
    }

    /// <summary>After the client's unit is destroyed a later show registers again.</summary>
    public void Forget() => _watched = false;
}
