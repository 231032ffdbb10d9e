/*
 * Switches the overlay's nodes at once, then waits briefly before running the caller's callback,
 * so the next step starts with the overlay already up or gone. PanelManager.ShowAdLoading drives
 * it, and HasAdLoding reads Showing.
 */
using Engine;

namespace Tubrio.Game.Panels;

/// <summary>The small overlay shown while an ad is fetched or about to show.</summary>
public sealed class AdLoadingPopup : Script
{
    public static readonly TimeSpan ShowWait = TimeSpan.FromMilliseconds(1100);
    public static readonly TimeSpan HideWait = TimeSpan.FromMilliseconds(10);

    public StateAnimator? _animator;
    public SceneNode? _content;
    public SceneNode? _description;

    public bool Showing { get; private set; }

    public async void Show(Action? callback)
    {
        Showing = true;
        _animator?.Rebind();
        SetShown(true);
        // The wait takes no cancellation: a Hide within these 1100 ms leaves this callback
        // pending, and it still runs.
        await Clock.Delay(ShowWait, CancellationToken.None);
        Run(callback);
    }

    public async void Hide(Action? callback)
    {
        Showing = false;
        SetShown(false);
        await Clock.Delay(HideWait, CancellationToken.None);
        Run(callback);
    }

    private void SetShown(bool shown)
    {
        if (_content is { IsDestroyed: false })
        {
            _content.SetActive(shown);
        }

        if (_description is { IsDestroyed: false })
        {
            _description.SetActive(shown);
        }
    }

    private static void Run(Action? callback)
    {
        // Show and Hide are async void, so no caller could catch an exception thrown here; it is
        // logged instead.
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "ad loading popup callback");
        }
    }
}
