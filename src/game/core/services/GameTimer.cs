namespace Tubrio.Game.Services;

/// <summary>A named timer: running time, time since reset whether running or not, and events on each change.</summary>
public sealed class GameTimer
{
    public string timerID;
    public float realTime;
    public float unpausedTime;
    public bool running;

    private GameTimer(string id) => timerID = id;

    public event Action<float>? OnRestart;

    public event Action<float>? OnPause;

    public event Action<float>? OnUpdate;

    public event Action<float>? OnComplete;

    public event Action<float>? OnTime;

    public bool Running => running;

    public float TimeF => realTime;

    public int TimeI => (int)realTime;

    /// <summary>Makes and registers a stopped timer; it is returned even when the id was taken (and then never ticks).</summary>
    public static GameTimer CreateTimer(string id)
    {
        var timer = new GameTimer(id);
        TimerController.RegisterTimer(id, timer);
        return timer;
    }

    public void ResetTimer(float startTime)
    {
        realTime = startTime;
        unpausedTime = startTime;
        running = false;
    }

    public void StartTimer()
    {
        running = true;
        OnRestart?.Invoke(realTime);
    }

    public void PauseTimer()
    {
        running = false;
        OnPause?.Invoke(realTime);
    }

    public void StopTimer()
    {
        running = false;
        OnComplete?.Invoke(realTime);
        TimerController.UnregisterTimer(timerID);
    }

    internal void Tick(float increment)
    {
        unpausedTime += increment;
        if (!running)
        {
            return;
        }

        realTime += increment;
        OnUpdate?.Invoke(increment);
        OnTime?.Invoke(realTime);
    }
}
