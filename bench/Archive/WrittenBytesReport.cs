namespace Tubrio.Bench.Archive;

/// <summary>
/// Bytes each store hands to the kernel for the workload (wchar of /proc/self/io, so pool threads count too).
/// Run with: dotnet run -c Release --project bench -- --archive-bytes
/// </summary>
public static class WrittenBytesReport
{
    public const string Switch = "--archive-bytes";

    public static void Run()
    {
        if (!File.Exists("/proc/self/io"))
        {
            Console.WriteLine("needs /proc/self/io (Linux)");
            return;
        }

        // A first pass warms up the code paths so the figures below are not start-up costs.
        using (var warm = new ArchiveStore())
        {
            warm.RunSets();
            warm.WaitDurable();
        }

        Measure("archive, one burst", () =>
        {
            using var store = new ArchiveStore();
            store.RunSets();
            store.WaitDurable();
        });
        Measure("archive, 10 sets a frame", () =>
        {
            using var store = new ArchiveStore();
            store.RunSetsSpread(10);
            store.WaitDurable();
        });
        Measure("sqlite key-value (WAL)", () =>
        {
            using var store = new SqliteStore();
            store.RunSets();
        });
        Measure("json rewrite per change", () =>
        {
            using var store = new JsonRewriteStore();
            store.RunSets();
        });
    }

    private static void Measure(string name, Action workload)
    {
        var before = WrittenChars();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        workload();
        clock.Stop();
        var written = WrittenChars() - before;
        Console.WriteLine($"{name,-26} {written,14:N0} bytes written  {clock.Elapsed.TotalMilliseconds,10:N1} ms until durable");
    }

    private static long WrittenChars()
    {
        foreach (var line in File.ReadLines("/proc/self/io"))
        {
            if (line.StartsWith("wchar:", StringComparison.Ordinal))
            {
                return long.Parse(line["wchar:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }
}
