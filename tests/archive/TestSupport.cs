using System.Collections.Concurrent;
using Engine;
using Engine.Headless;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Keystel.Archive.Tests;

/// <summary>A headless host on a fresh data folder, an empty registry and a record of the engine log.</summary>
public abstract class ArchiveTestBase : IDisposable
{
    private readonly ConcurrentQueue<(LogType Type, string Message)> _logs = new();

    private HeadlessHost? _headless;

    protected ArchiveTestBase()
    {
        Host.Reset();
        Archives.Reset();
        DataPath = Path.Combine(Path.GetTempPath(), "keystel-archive-tests", Guid.NewGuid().ToString("N"));
        ListenToLog();
    }

    /// <summary>
    /// The host boots on first use inside the test body: booting in the constructor would leave its queue
    /// current where the test framework's own continuations run, and they would never be drained.
    /// </summary>
    protected HeadlessHost Headless => _headless ??= BootHost();

    protected string DataPath { get; }

    protected string PrefsDir => Path.Combine(DataPath, "Preferences");

    protected string ObjectsDir => Path.Combine(DataPath, "ObjectFiles");

    protected IReadOnlyList<(LogType Type, string Message)> Logs => _logs.ToArray();

    protected bool Logged(LogType type, string start) => _logs.Any(l => l.Type == type && l.Message.StartsWith(start, StringComparison.Ordinal));

    protected void ClearLogs() => _logs.Clear();

    /// <summary>Steps frames until the condition holds; fails the test when it never does within the budget.</summary>
    protected void StepUntil(Func<bool> condition, double budgetSeconds = 30)
    {
        // Pool work is real file work, so the budget is wall time rather than a frame count.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < budgetSeconds, "condition not reached within the budget");
            Headless.Step();
            Thread.Yield();
        }
    }

    /// <summary>Runs the action on a thread without a synchronisation context and returns what it threw.</summary>
    protected static Exception? OffMainThread(Action action)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        });
        thread.Start();
        thread.Join();
        return thrown;
    }

    protected void WaitIdle(PreferenceArchive archive) => StepUntil(() => archive.IsIdle);

    protected void WaitFor(Task task) => StepUntil(() => task.IsCompleted);

    protected static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return task.Result;
    }

    /// <summary>Simulates a process restart: a new host over the same data folder and an empty registry.</summary>
    protected void Restart()
    {
        _headless?.Dispose();
        _headless = null;
        Host.Reset();
        Archives.Reset();
        ListenToLog();
        _ = Headless;
    }

    private HeadlessHost BootHost()
    {
        var host = HeadlessHost.Boot(new HostOptions { DataPath = DataPath });
        EngineLog.SetConsole(TextWriter.Null);
        return host;
    }

    private void ListenToLog() => EngineLog.MessageReceivedThreaded += (message, _, type) => _logs.Enqueue((type, message));

    public void Dispose()
    {
        _headless?.Dispose();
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
