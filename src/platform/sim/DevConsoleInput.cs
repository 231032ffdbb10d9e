namespace Engine.Sim;

/// <summary>
/// Feeds the developer console from outside the process: standard input (when it is a terminal or when asked)
/// and command files dropped into &lt;data&gt;/commands/. Lines are delivered on this class's own threads.
/// </summary>
public sealed class DevConsoleInput : IDisposable
{
    /// <summary>Command files larger than this are refused unread.</summary>
    public const long MaxFileBytes = 64 * 1024;

    public const string StdinOption = "--stdin-commands";

    private readonly CancellationTokenSource _stop = new();
    private Thread? _stdinThread;
    private Thread? _folderThread;

    private DevConsoleInput(string commandsFolder) => CommandsFolder = commandsFolder;

    public string CommandsFolder { get; }

    /// <summary>Starts reading; standard input is read when it is a terminal or <paramref name="forceStdin"/> is set.</summary>
    public static DevConsoleInput Start(string dataPath, bool forceStdin, bool watchFolder = true)
    {
        var input = new DevConsoleInput(Path.Combine(dataPath, "commands"));
        Directory.CreateDirectory(input.CommandsFolder);
        if (forceStdin || !Console.IsInputRedirected)
        {
            input._stdinThread = new Thread(input.ReadStdin) { IsBackground = true, Name = "dev-console-stdin" };
            input._stdinThread.Start();
        }

        if (watchFolder)
        {
            input._folderThread = new Thread(input.WatchFolder) { IsBackground = true, Name = "dev-console-files" };
            input._folderThread.Start();
        }

        return input;
    }

    /// <summary>Starts from the host's options: "--stdin-commands" among the extra arguments forces standard input.</summary>
    public static DevConsoleInput Start(Host host) =>
        Start(host.AppInfo.PersistentDataPath, host.Options.Extra.Contains(StdinOption));

    /// <summary>
    /// Starts from the host's options in a debug package only: a release package reads neither standard input
    /// nor the commands folder, so no other local process can drive it, and says so once.
    /// </summary>
    public static DevConsoleInput? StartFor(Host host, bool debugPackage)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (debugPackage)
        {
            return Start(host);
        }

        EngineLog.Warning("Release package: the developer console ignores standard input and the commands folder.");
        return null;
    }

    /// <summary>Delivers every waiting command file's lines in name order, then deletes the file; returns the lines delivered.</summary>
    public int ScanOnce()
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(CommandsFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        Array.Sort(files, StringComparer.Ordinal);
        var delivered = 0;
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith('.') || name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase))
            {
                continue; // still being written
            }

            delivered += DeliverFile(file, name);
        }

        return delivered;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _folderThread?.Join(TimeSpan.FromSeconds(2));
    }

    private static int DeliverFile(string file, string name)
    {
        string[] lines;
        try
        {
            var length = new FileInfo(file).Length;
            if (length > MaxFileBytes)
            {
                EngineLog.Warning($"Console command file '{name}' refused: {length} bytes is more than {MaxFileBytes}.");
                File.Delete(file);
                return 0;
            }

            lines = File.ReadAllLines(file);
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0; // locked by its writer; the next scan tries again
        }

        var count = 0;
        foreach (var line in lines)
        {
            if (line.Trim().Length == 0)
            {
                continue;
            }

            NativeLibs.Console.Deliver(line);
            count++;
        }

        return count;
    }

    private void ReadStdin()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var line = Console.In.ReadLine();
                if (line is null)
                {
                    return;
                }

                if (line.Trim().Length > 0)
                {
                    NativeLibs.Console.Deliver(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Standard input closed.
        }
    }

    private void WatchFolder()
    {
        while (!_stop.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(250)))
        {
            ScanOnce();
        }
    }
}
