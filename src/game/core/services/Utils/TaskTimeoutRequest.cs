using Engine;

namespace Tubrio.Game.Services;

/// <summary>A routine wait that ends when the task ends or the time-out passes, whichever is first.</summary>
public sealed class TaskTimeoutRequest : KeepWaitingInstruction
{
    private readonly Task _task;
    private readonly float _timeout;
    private readonly float _startTime;

    public TaskTimeoutRequest(Task task, float timeout)
    {
        _task = task;
        _timeout = timeout;
        _startTime = Clock.UnscaledTime;
    }

    public float CurrentInterval => Clock.UnscaledTime - _startTime;

    public override bool KeepWaiting =>
        CurrentInterval < _timeout && !_task.IsCanceled && !_task.IsCompleted && !_task.IsFaulted;
}
