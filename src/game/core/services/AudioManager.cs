/*
 * Plays short sound effects through reusable sources. A named Play method builds a clip name,
 * AssetLoader fetches the clip, and PlayEffect takes a source from the idle stack, from a less
 * important effect or from a new node. A routine started with each effect waits for the clip's
 * length and then returns the source to the stack or destroys its node. A source is therefore
 * either idle in _audioPools or in use in _workingPools, and code that takes one over must also
 * stop its routine.
 */
using System.Collections;
using Engine;
using Tubrio.Game.Board;

namespace Tubrio.Game.Services;

/// <summary>One playing effect and the routine that will return its source.</summary>
public sealed class AudioComponent
{
    public AudioComponent(int id, SoundSource audioSource, bool importance, bool isOnce)
    {
        this.id = id;
        this.audioSource = audioSource;
        this.importance = importance;
        IsOnce = isOnce;
    }

    public int id;
    public SoundSource audioSource;
    public bool importance;

    public bool IsOnce { get; }

    public RoutineHandle? Routine { get; set; }
}

/// <summary>Plays the game's short effects by name from a pool of sources; the sound switch silences them.</summary>
public sealed class AudioManager : Script
{
    /// <summary>
    /// Caps the idle stack and sets the number of working effects from which unimportant ones start
    /// to steal; important effects may exceed it.
    /// </summary>
    public const int MAXPoolSize = 10;

    /// <summary>
    /// Sources in this stack have finished playing and their nodes are inactive.
    /// </summary>
    private readonly Stack<SoundSource> _audioPools = new();
    private readonly List<AudioComponent> _workingPools = [];
    /// <summary>
    /// Clip ids of once-only effects now playing; ordinary effects are not entered here and so
    /// never block a once-only one.
    /// </summary>
    private readonly HashSet<int> _playingClips = [];

    public static AudioManager? Instance { get; private set; }

    public SoundSource? AmbientSource { get; set; }

    public SceneNode? AudioPool { get; set; }

    public bool SoundEnable => CoreHooks.SoundEnabled();

    public int IdleCount => _audioPools.Count;

    public IReadOnlyList<AudioComponent> Working => _workingPools;

    public int CreatedSources { get; private set; }

    public static void ResetInstance() => Instance = null;

    /// <summary>
    /// The sound switch is read when the clip arrives, so turning sound off during loading still
    /// silences the effect.
    /// </summary>
    public void LoadAndPlayEffect(string name, bool important, int priority, bool isOnce) =>
        AssetLoader.LoadAudioAsync(name, clip => PlayEffect(clip, important, priority, isOnce));

    public void PlayClick() => Play(Format("buttonClick{0}", GameController.Instance?.Tuning.clickIndex ?? 1));

    public void PlayBottleActive() => Play(Format("Bottle_Active{0}", GameController.Tuning.activeSoundsIndex));

    public void PlayMoveBall() => Play(Format("moveBallRandom-0{0}", Rng.Range(1, 7)));

    public void PlayComplete() => Play(Format("complete{0}", GameController.Tuning.completeIndex));

    public void PlayVictory() => Play(Format("victory{0}", GameController.Tuning.victoryIndex));

    public void PlayCoinMulti() => Play("Coin_multi");

    public void PlayCoinOne() => Play("Coin_one");

    public void PlayRewardShining() => Play("Reward_shining");

    public void PlayEffect(SoundClip clip, bool important, int priority, bool isOnce)
    {
        if (!SoundEnable)
        {
            return;
        }

        var id = clip.InstanceId;
        // Add returns false when the same once-only clip is already playing, and the new request
        // is dropped before it takes a source.
        if (isOnce && !_playingClips.Add(id))
        {
            return;
        }

        var source = GetSource(important);
        var component = new AudioComponent(id, source, important, isOnce);
        _workingPools.Add(component);
        // Pooled nodes were switched off on return, so the node is activated before Play.
        source.Node.SetActive(true);
        source.Clip = clip;
        source.Priority = priority;
        source.Play();
        // The handle is kept so that GetSource can stop this routine if it takes the source away.
        component.Routine = StartRoutine(ReturnSource(component));
    }

    protected override void OnCreate()
    {
        Instance = this;
        AudioPool ??= Node;
    }

    protected override void OnStart()
    {
        for (var i = 1; i <= 6; i++)
        {
            // Requests the six move sounds ahead of their first use; the empty callback means
            // nothing is played.
            AssetLoader.LoadAudioAsync(Format("moveBallRandom-0{0}", i), static _ => { });
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static string Format(string format, int n) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, n);

    /// <summary>
    /// The named effects all count as important, so they neither steal a source nor lose their own.
    /// </summary>
    private void Play(string name) => LoadAndPlayEffect(name, true, 128, false);

    private SoundSource GetSource(bool important)
    {
        if (_audioPools.Count > 0)
        {
            return _audioPools.Pop();
        }

        // With nine effects working, an unimportant request still gets a new source; with ten, it
        // first looks for one to steal.
        if (!important && _workingPools.Count > MAXPoolSize - 1)
        {
            // Effects are appended as they start, so the first unimportant one is also the longest
            // running.
            var victim = _workingPools.FirstOrDefault(static c => !c.importance);
            if (victim is not null)
            {
                _workingPools.Remove(victim);
                // Without this, the old routine would wake later and clear the once-only mark of a
                // clip that may have been started again.
                StopRoutine(victim.Routine);
                victim.Routine = null;
                // A stolen once-only clip must be playable again.
                if (victim.IsOnce)
                {
                    _playingClips.Remove(victim.id);
                }

                victim.audioSource.Stop();
                return victim.audioSource;
            }
        }

        // Reached when no idle source exists and either stealing does not apply or every working
        // effect is important.
        return CreateSource();
    }

    private SoundSource CreateSource()
    {
        var node = Nodes.Create("Effect", (AudioPool ?? Node).Transform);
        node.IsStatic = true;
        var source = node.AddComponent<SoundSource>();
        source.Loop = false;
        // PlayEffect assigns the clip and starts playback itself, so the source must not start on
        // creation.
        source.PlayOnCreate = false;
        source.SpatialBlend = 0;
        source.Volume = 1;
        CreatedSources++;
        return source;
    }

    private IEnumerator ReturnSource(AudioComponent component)
    {
        var clip = component.audioSource.Clip;
        if (clip is null)
        {
            yield break;
        }

        yield return new WaitSeconds(clip.Length);
        // The once-only mark is lifted after the full clip length, which lets the same clip play
        // again.
        if (component.IsOnce)
        {
            _playingClips.Remove(component.id);
        }

        component.Routine = null;
        // Only a component still in the working list may hand back its source, so one source
        // cannot enter the stack twice.
        if (!_workingPools.Remove(component))
        {
            yield break;
        }

        // Ten idle sources are kept; an eleventh has its node destroyed through ReleaseObject, as
        // the loader holds no handle for it.
        if (_audioPools.Count > MAXPoolSize - 1)
        {
            AssetLoader.ReleaseObject(component.audioSource.Node);
        }
        else
        {
            component.audioSource.Node.SetActive(false);
            _audioPools.Push(component.audioSource);
        }
    }
}
