/*
 * Plays the engine's sounds through Raylib. Start opens the device and installs the new object as
 * the host's audio device, after which Play, Stop and SetVolume act on the voice kept in each
 * source's DeviceState. Play gets that voice from VoiceOf, which aliases the sound SoundOf loads
 * and caches per clip, with a generated tone when loading fails. RestartLoops runs in the Animate
 * phase and replays looping voices that have ended. Dispose undoes all this and puts a silent
 * device back.
 */
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Raylib audio: one loaded sound per clip, one alias per source so a clip overlaps itself; looping sources restart
/// when their voice ends. Without an audio device the host keeps the silent device (one log line). Main thread only.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private const int ToneRate = 22050;

    private readonly Dictionary<int, Sound> _clips = new();
    private readonly List<SoundSource> _looping = new();
    /// <summary>
    /// Keeps each alias made until Dispose, including those a source dropped when its clip changed.
    /// </summary>
    private readonly List<Sound> _aliases = new();
    private readonly Host _host;

    private RaylibAudio(Host host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.Animate, RestartLoops);
    }

    public bool IsSilent => false;

    /// <summary>Opens the audio device; null (and the silent device stays) when there is none.</summary>
    public static RaylibAudio? Start(Host host)
    {
        if (!AudioProbe.HasAudioDevice())
        {
            EngineLog.Log("Audio: no audio device; running silent.");
            return null;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Log("Audio: the audio device did not open; running silent.");
            return null;
        }

        var audio = new RaylibAudio(host);
        AudioSystem.For(host).Device = audio;
        return audio;
    }

    public void Play(SoundSource source)
    {
        if (source.Clip is not { } clip)
        {
            return;
        }

        var voice = VoiceOf(source, clip);
        // Volume is set on each Play, so changes made to the source before it had a voice still
        // take effect.
        Raylib.SetSoundVolume(voice, source.Mute ? 0 : source.Volume);
        Raylib.PlaySound(voice);
        // The Contains check keeps a source in the list once, however often it is played.
        if (source.Loop && !_looping.Contains(source))
        {
            _looping.Add(source);
        }
    }

    public void Stop(SoundSource source)
    {
        // Removed first so that RestartLoops does not take the stopped voice for one that has
        // ended and start it again.
        _looping.Remove(source);
        if (source.DeviceState is Voice v)
        {
            Raylib.StopSound(v.Sound);
        }
    }

    public void SetVolume(SoundSource source, float volume)
    {
        if (source.DeviceState is Voice v)
        {
            Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    private sealed record Voice(int ClipId, Sound Sound);

    private Sound VoiceOf(SoundSource source, SoundClip clip)
    {
        // The clip id is compared because a source can be given another clip; its old voice would
        // still play the old sound.
        if (source.DeviceState is Voice v && v.ClipId == clip.InstanceId)
        {
            return v.Sound;
        }

        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        _aliases.Add(alias);
        source.DeviceState = new Voice(clip.InstanceId, alias);
        return alias;
    }

    private Sound SoundOf(SoundClip clip)
    {
        if (_clips.TryGetValue(clip.InstanceId, out var sound))
        {
            return sound;
        }

        sound = default;
        if (clip.FilePath is { } path && File.Exists(path))
        {
            sound = Raylib.LoadSound(path);
        }

        // A zero frame count covers both a missing file, where sound is still default, and a file
        // Raylib could not read.
        if (sound.FrameCount == 0)
        {
            if (!clip.IsPlaceholder)
            {
                EngineLog.Error($"Sound '{clip.Name}' could not be loaded ({clip.FilePath ?? "no file"}); a generated tone plays instead.");
            }

            sound = Tone(clip.Length);
        }

        // The tone is cached like a loaded sound, so a broken clip is tried and reported once.
        _clips[clip.InstanceId] = sound;
        return sound;
    }

    // A soft 660 Hz blip, so a missing clip is still heard as feedback.
    private static Sound Tone(float seconds)
    {
        // At least one frame, so a clip of length 0 still gives a valid wave; 0.5 seconds gives
        // 11025 frames.
        var frames = Math.Max(1, (int)(seconds * ToneRate));
        var samples = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)ToneRate;
            // The peak stays below 8000 of 32767, and the decay brings it to about 5% after 0.25
            // seconds (e to the power -3).
            samples[i] = (short)(MathF.Sin(2 * MathF.PI * 660 * t) * MathF.Exp(-t * 12) * 8000);
        }

        fixed (short* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = ToneRate, SampleSize = 16, Channels = 1, Data = p };
            // Raylib copies the samples into its own buffer, so the array need not stay pinned
            // after this call.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private void RestartLoops()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _looping.Count - 1; i >= 0; i--)
        {
            var s = _looping[i];
            if (s.IsDestroyed || !s.IsPlaying)
            {
                _looping.RemoveAt(i);
            }
            else if (s.DeviceState is Voice v && !Raylib.IsSoundPlaying(v.Sound))
            {
                Raylib.PlaySound(v.Sound);
            }
        }
    }

    public void Dispose()
    {
        _host.RemovePhaseHandler(FramePhase.Animate, RestartLoops);
        // Aliases share the sample data of their clip's sound, so they go before the sounds
        // themselves.
        foreach (var a in _aliases)
        {
            Raylib.UnloadSoundAlias(a);
        }

        foreach (var s in _clips.Values)
        {
            Raylib.UnloadSound(s);
        }

        _aliases.Clear();
        _clips.Clear();
        // Replaced only while this object is still the installed device, so a device set later by
        // someone else stays.
        if (ReferenceEquals(AudioSystem.For(_host).Device, this))
        {
            AudioSystem.For(_host).Device = new SilentAudio();
        }

        Raylib.CloseAudioDevice();
    }
}
