namespace Engine;

/// <summary>A sound by name; the back end loads its file (a missing file plays silence).</summary>
public sealed class SoundClip
{
    private static int _next;

    public SoundClip(string name, float length, string? filePath = null)
    {
        Name = name;
        Length = length;
        FilePath = filePath;
        InstanceId = Interlocked.Increment(ref _next);
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public string? FilePath { get; }

    public int InstanceId { get; }

    /// <summary>Stands in for a missing file: the window plays a short generated tone.</summary>
    public bool IsPlaceholder { get; init; }

    public override string ToString() => Name;
}

/// <summary>What plays sounds: Raylib in the window; silent (state only) headless or without an audio device.</summary>
public interface IAudioDevice
{
    bool IsSilent { get; }

    void Play(SoundSource source);

    void Stop(SoundSource source);

    void SetVolume(SoundSource source, float volume);
}

/// <summary>The host's audio: the device and the sources playing, whose end is tracked on engine time.</summary>
public sealed class AudioSystem
{
    private readonly Host _host;
    private readonly List<SoundSource> _playing = new();

    private AudioSystem(Host host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.Animate, Update);
    }

    public IAudioDevice Device { get; set; } = new SilentAudio();

    public static AudioSystem For(Host host) => host.GetModule(static h => new AudioSystem(h));

    public int PlayingCount => _playing.Count;

    internal double Now => _host.Clock.UnscaledTime;

    internal void Started(SoundSource s)
    {
        if (!_playing.Contains(s))
        {
            _playing.Add(s);
        }
    }

    internal void Stopped(SoundSource s) => _playing.Remove(s);

    private void Update()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed || s.HasEnded(Now))
            {
                _playing.RemoveAt(i);
                s.MarkEnded();
            }
        }
    }
}

/// <summary>No audio device: every call works and nothing is heard.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public bool IsSilent => true;

    public void Play(SoundSource source)
    {
    }

    public void Stop(SoundSource source)
    {
    }

    public void SetVolume(SoundSource source, float volume)
    {
    }
}

/// <summary>Plays a clip at its node: volume, loop, priority; several sources play at once.</summary>
public sealed class SoundSource : Script
{
    private float _volume = 1;
    private double _startedAt;
    private bool _playing;

    public SoundClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_playing)
            {
                Audio.Device.SetVolume(this, Mute ? 0 : _volume);
            }
        }
    }

    /// <summary>0 is the most important, 256 the least.</summary>
    public int Priority { get; set; } = 128;

    public bool Loop { get; set; }

    public bool PlayOnCreate { get; set; }

    public float SpatialBlend { get; set; }

    public bool Mute { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Back-end data (e.g. the device's voice for this source).</summary>
    public object? DeviceState { get; set; }

    private AudioSystem Audio => AudioSystem.For(Node.World.Host);

    protected internal override void OnStart()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }

    public void Play()
    {
        if (Clip is null)
        {
            EngineLog.Warning($"Sound source on '{Name}' has no clip.");
            return;
        }

        var audio = Audio;
        _startedAt = audio.Now;
        _playing = true;
        audio.Started(this);
        audio.Device.Play(this);
    }

    public void Stop()
    {
        if (!_playing)
        {
            return;
        }

        _playing = false;
        Audio.Stopped(this);
        Audio.Device.Stop(this);
    }

    internal bool HasEnded(double now) => !Loop && Clip is not null && now - _startedAt >= Clip.Length;

    internal void MarkEnded() => _playing = false;

    protected internal override void OnDestroyed()
    {
        if (_playing)
        {
            Stop();
        }
    }
}
