using Engine;

namespace Vexa.Box;

/// <summary>Frames per second of real time, measured once a second.</summary>
public sealed class FPSCalculator
{
    private int _frames;
    private float _lastTime;

    /// <summary>The last measured rate; 0 until the first measurement.</summary>
    public int FPS { get; private set; }

    /// <summary>Call once per frame.</summary>
    public void UpdateEvent()
    {
        _frames++;
        var now = (float)Clock.RealtimeSinceStartup;
        var elapsed = now - _lastTime;
        if (elapsed >= 1.0f)
        {
            FPS = (int)(_frames / elapsed);
            _frames = 0;
            _lastTime = now;
        }
    }
}
