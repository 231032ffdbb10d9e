/*
 * Runs a small scene for three frames where no audio device is present and checks that playback
 * still behaves. The scene loads a clip, plays it on two sources and records their state, while a
 * log handler collects messages for the final count.
 */
using Engine;
using Engine.Window;
using Xunit;

namespace Platform.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowAudioTests
{
    /// <summary>Here and in CI there is no audio device: one log line, and clips, sources and overlaps still work.</summary>
    [DisplayFact]
    public void Without_an_audio_device_the_window_runs_silent_and_every_call_works()
    {
        Host.Reset();
        var lines = new List<string>();
        EngineLog.MessageReceivedThreaded += (m, _, _) =>
        {
            // Log messages can arrive from other threads, so the list is locked while it is
            // written.
            lock (lines)
            {
                lines.Add(m);
            }
        };
        var states = new List<string>();
        SceneCatalog.Register("Sound", 0, _ =>
        {
            var clip = AssetSystem.LoadAssetAsync<SoundClip>("Sound/buttonClick1").WaitForCompletion()!;
            var a = Nodes.Create("a").AddComponent<SoundSource>();
            var b = Nodes.Create("b").AddComponent<SoundSource>();
            a.Clip = b.Clip = clip;
            b.Loop = true;
            a.Play();
            b.Play();
            a.Volume = 0.5f;
            // Recorded while both sources play, before b is stopped and a is started again on top
            // of its first play.
            states.Add($"{AudioSystem.For(Host.Current).Device.IsSilent} {a.IsPlaying} {b.IsPlaying}");
            b.Stop();
            a.Play();
        });
        var options = HostOptions.Parse(["--window", "270x480", "--frames", "3"]);
        options.DataPath = Path.Combine(Path.GetTempPath(), "tubrio-audio", Guid.NewGuid().ToString("N"));
        options.FirstScene = "Sound";
        try
        {
            Assert.Equal(0, WindowRunner.Run(options));
        }
        finally
        {
            Host.Reset();
        }

        // A single entry also proves that the scene was built exactly once.
        Assert.Equal(["True True True"], states);
        Assert.Single(lines, l => l.StartsWith("Audio:", StringComparison.Ordinal));
    }
}
