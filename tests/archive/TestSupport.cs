using System.Collections.Concurrent;
using Engine;
using Engine.Headless;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Keystel.Archive.Tests;

/// <summary>A headless host on a fresh data folder, an empty registry and a record of the engine log.</summary>
public abstract class ArchiveTestBase : IDisposable
{
    private readonly ConcurrentQueue<(LogType Type, string Message)> _logs = new();

    protected ArchiveTestBase()
    {
        Host.Reset();
        Archives.Reset();
        Headless = HeadlessHost.Boot();
        DataPath = App.PersistentDataPath;
        EngineLog.SetConsole(TextWriter.Null);
        EngineLog.MessageReceivedThreaded += (message, _, type) => _logs.Enqueue((type, message));
    }

    protected HeadlessHost Headless { get; private set; }

    protected string DataPath { get; }

    protected string PrefsDir => Path.Combine(DataPath, "Preferences");

    protected string ObjectsDir => Path.Combine(DataPath, "ObjectFiles");

    protected IReadOnlyList<(LogType Type, string Message)> Logs => _logs.ToArray();

    protected bool Logged(LogType type, string start) => _logs.Any(l => l.Type == type && l.Message.StartsWith(start, StringComparison.Ordinal));

    protected void ClearLogs() => _logs.Clear();

    /// <summary>Steps frames until the condition holds; fails the test when it never does.</summary>
    protected void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Headless.Step();

            // Pool work is real; give it a moment without sleeping the frame loop's logic.
            Thread.Yield();
        }

        Assert.True(condition(), "condition not reached within the frame budget");
    }

    protected void WaitIdle(PreferenceArchive archive) => StepUntil(() => archive.IsIdle);

    protected void WaitFor(Task task) => StepUntil(() => task.IsCompleted);

    /// <summary>Simulates a process restart: a new host over the same data folder and an empty registry.</summary>
    protected void Restart()
    {
        Headless.Dispose();
        Host.Reset();
        Archives.Reset();
        Headless = HeadlessHost.Boot(new HostOptions { DataPath = DataPath });
        EngineLog.SetConsole(TextWriter.Null);
        EngineLog.MessageReceivedThreaded += (message, _, type) => _logs.Enqueue((type, message));
    }

    public void Dispose()
    {
        Headless.Dispose();
        Host.Reset();
        Archives.Reset();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

public static class Bytes
{
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    public static string ToHex(byte[] bytes) => Convert.ToHexString(bytes);

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
