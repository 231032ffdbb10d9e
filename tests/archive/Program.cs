using Engine;
using Engine.Headless;

namespace Keystel.Archive.Tests;

/// <summary>Entry point of the test assembly when it runs as the child that the crash test kills.</summary>
public static class Program
{
    public const string ChildWriterSwitch = "--child-writer";
    public const string ArchiveName = "crash_child";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == ChildWriterSwitch)
        {
            RunChildWriter(args[1]);
        }

        return 0;
    }

    /// <summary>Sets mixed values round after round and reports each round once it is on disk, until killed.</summary>
    private static void RunChildWriter(string dataPath)
    {
        using var host = HeadlessHost.Boot(new HostOptions { DataPath = dataPath });
        EngineLog.SetConsole(TextWriter.Null);
        var archive = (PreferenceArchive)Archives.GetArchive<IPreferenceArchive>(ArchiveName);
        var round = archive.GetInt("n", 0);
        while (true)
        {
            round++;
            archive.SetInt("n", round);
            archive.SetLong("l", round * 1000L);
            archive.SetText("t", new string('x', round % 37) + ":" + round);
            archive.SetBool("b", round % 2 == 0);
            archive.SetFloat("f", round);
            host.RunUntil(() => archive.IsIdle, int.MaxValue);
            Console.Out.WriteLine("committed " + round);
            Console.Out.Flush();
        }
    }
}
