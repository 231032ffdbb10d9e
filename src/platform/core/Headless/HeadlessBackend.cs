namespace Engine.Headless;

/// <summary>No window and no pixels: a fake clock that the frame step advances, and the display list kept for tests.</summary>
public sealed class HeadlessBackend : IHostBackend
{
    private readonly ManualTimeProvider _time;
    private double _pendingAdvance;

    public HeadlessBackend(HostOptions options) =>
        _time = new ManualTimeProvider(options.FakeStart, options.FakeTimeZone ?? TimeZoneInfo.Utc);

    public TimeProvider TimeProvider => _time;

    public ManualTimeProvider Time => _time;

    public float Dpi => 420;

    public int FramesRendered { get; private set; }

    public void Attach(Host host)
    {
    }

    internal void QueueAdvance(double seconds) => _pendingAdvance += seconds;

    public void PollEvents()
    {
        // Timers due in this frame's time fire here, on the main thread.
        var advance = _pendingAdvance;
        _pendingAdvance = 0;
        if (advance > 0)
        {
            _time.Advance(TimeSpan.FromTicks((long)Math.Round(advance * TimeSpan.TicksPerSecond)));
        }
    }

    public void Render(DisplayList frame) => FramesRendered++;

    public void Detach()
    {
    }
}
