using System.Globalization;
using Engine;
using Engine.Headless;

namespace Keystel.Archive.Tests;

/// <summary>Entry point of the test assembly when it runs as the child that the crash tests kill.</summary>
public static class Program
{
    public const string ChildWriterSwitch = "--child-writer";
    public const string ArchiveName = "crash_child";

    /// <summary>Every object-archive kind the child writes, by file extension.</summary>
    public static readonly string[] ObjectKinds = ["json", "xml", "bin", "xxml", "xjson", "txt"];

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == ChildWriterSwitch)
        {
            RunChildWriter(args[1]);
        }

        return 0;
    }

    /// <summary>The text the child stores for a round: a run of a varying length, so a cut file reads as a smaller number.</summary>
    public static string TextOf(int round) => new string('x', round % 37) + ":" + round.ToString(CultureInfo.InvariantCulture);

    /// <summary>The round a stored text or level names; -1 for anything else.</summary>
    public static int RoundOf(string? text) =>
        text is not null && text.LastIndexOf(':') is var at and >= 0 && int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var round)
            ? round
            : -1;

    /// <summary>
    /// Reports what it loaded ("loaded KIND ROUND", and "error TEXT" for every error logged while loading), then
    /// sets mixed values in every archive round after round and reports each round once it is on disk, until killed.
    /// </summary>
    private static void RunChildWriter(string dataPath)
    {
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        EngineLog.MessageReceivedThreaded += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception)
            {
                errors.Enqueue(message);
            }
        };
        using var host = HeadlessHost.Boot(new HostOptions { DataPath = dataPath });
        EngineLog.SetConsole(TextWriter.Null);
        var archive = (PreferenceArchive)Archives.GetArchive<IPreferenceArchive>(ArchiveName);
        var objects = ObjectKinds.Where(k => k != "txt").Select(k => (Kind: k, Archive: Open(k))).ToArray();
        var text = Archives.GetArchive<IFileArchive>(ArchiveName);

        var round = archive.GetInt("n", 0);
        Report("prefs", round);
        Report("prefs-text", archive.GetText("t", string.Empty) is { Length: > 0 } t ? RoundOf(t) : 0);
        foreach (var (kind, store) in objects)
        {
            Report(kind, store.Value is { } p ? RoundOf(p.Name) : 0);
        }

        Report("txt", string.IsNullOrEmpty(text.Value) ? 0 : RoundOf(text.Value));
        while (errors.TryDequeue(out var error))
        {
            Console.Out.WriteLine("error " + error.ReplaceLineEndings(" "));
        }

        Console.Out.Flush();
        while (true)
        {
            round++;
            archive.SetInt("n", round);
            archive.SetLong("l", round * 1000L);
            archive.SetText("t", TextOf(round));
            archive.SetBool("b", round % 2 == 0);
            archive.SetFloat("f", round);
            var saves = new List<Task>();
            foreach (var (_, store) in objects)
            {
                store.Value = new Profile { Level = round, Name = TextOf(round), Scores = [round] };
                saves.Add(store.Save());
            }

            text.Value = TextOf(round);
            saves.Add(text.Save());
            host.RunUntil(() => archive.IsIdle && saves.All(s => s.IsCompleted), int.MaxValue);
            Console.Out.WriteLine("committed " + round.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    private static void Report(string kind, int round) =>
        Console.Out.WriteLine($"loaded {kind} {round.ToString(CultureInfo.InvariantCulture)}");

    private static IObjectArchive<Profile> Open(string kind) => kind switch
    {
        "json" => Archives.GetJsonArchive<Profile>(ArchiveName),
        "xml" => Archives.GetArchive<IXmlArchive<Profile>, Profile>(ArchiveName),
        "bin" => Archives.GetArchive<IBinaryArchive<Profile>, Profile>(ArchiveName),
        "xxml" => Archives.GetArchive<IDataContractArchive<Profile>>(ArchiveName),
        _ => Archives.GetArchive<IDataContractJsonArchive<Profile>>(ArchiveName),
    };
}
