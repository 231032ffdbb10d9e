/*
 * Drives three key-value stores with one fixed stream of typed sets, so that their costs can be
 * compared. Each store's RunSets loops over the set numbers and hands its own five setters to
 * PreferenceWorkload.Apply, which alone picks key, type and value from the number, so every store
 * gets the same input. The archive queues work that frames carry to disk, so WaitDurable must
 * follow its sets before a measurement ends; the SQLite and JSON stores do their writes inside
 * each set. Every store works in its own temporary folder and deletes it on Dispose.
 */
using System.Text.Json;
using Engine;
using Engine.Headless;
using Keystel.Archive;
using SQLite;

namespace Tubrio.Bench.Archive;

/// <summary>10,000 typed sets of mixed types over 200 keys, as the game and the SDK make them.</summary>
public static class PreferenceWorkload
{
    public const int Sets = 10_000;
    public const int Keys = 200;

    public static readonly string[] KeyNames = Enumerable.Range(0, Keys).Select(i => "key_" + i).ToArray();

    /// <summary>The i-th set, in the store's own typed calls.</summary>
    public static void Apply(int i, Action<string, int> setInt, Action<string, long> setLong, Action<string, bool> setBool, Action<string, float> setFloat, Action<string, string> setText)
    {
        var key = KeyNames[i % Keys];
        // Keys is a multiple of 5, so a key keeps one type for the whole run. Set 203 goes to
        // key_3, takes case 3 and stores 101.5 as a float.
        switch (i % Keys % 5)
        {
            case 0:
                setInt(key, i);
                break;
            case 1:
                // The L suffix makes the product 64-bit. From set 2,151 on it no longer fits an
                // int; set 9,996 gives 9,996,029,988.
                setLong(key, i * 1_000_003L);
                break;
            case 2:
                // Flips on each round over the keys: key_2 is true at set 2, false at set 202 and
                // true again at set 402.
                setBool(key, (i / Keys) % 2 == 0);
                break;
            case 3:
                setFloat(key, i * 0.5f);
                break;
            // Set 14 writes "level_0_bonus" to key_14, and set 214 writes the shorter "level_1" to
            // the same key.
            default:
                // Text whose length changes now and then, so some sets append and compaction runs.
                setText(key, "level_" + (i / Keys) + (i % 7 == 0 ? "_bonus" : string.Empty));
                break;
        }
    }

    /// <summary>
    /// Only builds the path, and the caller has to create the folder. The new GUID keeps stores and
    /// repeated runs from meeting each other's data.
    /// </summary>
    public static string FreshFolder(string what) => Path.Combine(Path.GetTempPath(), "tubrio-bench", what, Guid.NewGuid().ToString("N"));
}

/// <summary>The preference archive behind the registry, on a headless host.</summary>
public sealed class ArchiveStore : IDisposable
{
    private readonly HeadlessHost _host;

    public ArchiveStore()
    {
        // Host and archives are static state, so leftovers of an earlier store are dropped before
        // this one boots.
        Host.Reset();
        Archives.Reset();
        _host = HeadlessHost.Boot(new HostOptions { DataPath = PreferenceWorkload.FreshFolder("archive") });
        EngineLog.SetConsole(TextWriter.Null);
        Archive = (PreferenceArchive)Archives.GetArchive<IPreferenceArchive>("bench");
    }

    public PreferenceArchive Archive { get; }

    public void RunSets()
    {
        var a = Archive;
        for (var i = 0; i < PreferenceWorkload.Sets; i++)
        {
            PreferenceWorkload.Apply(i, a.SetInt, a.SetLong, a.SetBool, a.SetFloat, a.SetText);
        }
    }

    /// <summary>The same sets spread over frames, a few per frame, as a running game makes them.</summary>
    public void RunSetsSpread(int setsPerFrame)
    {
        var a = Archive;
        for (var i = 0; i < PreferenceWorkload.Sets; i++)
        {
            PreferenceWorkload.Apply(i, a.SetInt, a.SetLong, a.SetBool, a.SetFloat, a.SetText);
            // With 10 sets a frame the host steps after sets 9, 19 and so on. Sets left over after
            // the last full group get no step here, and zero would throw on the remainder.
            if (i % setsPerFrame == setsPerFrame - 1)
            {
                _host.Step();
            }
        }
    }

    /// <summary>Steps frames until every set so far is on disk.</summary>
    public void WaitDurable() => _host.RunUntil(() => Archive.IsIdle, int.MaxValue);

    public void Dispose()
    {
        // The path is read while the host is still up, and the folder is deleted only after the
        // host and the archives have let go of it.
        var folder = App.PersistentDataPath;
        _host.Dispose();
        Host.Reset();
        Archives.Reset();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>One row per key in a SQLite table, WAL mode, each set its own transaction.</summary>
public sealed class SqliteStore : IDisposable
{
    private readonly string _folder = PreferenceWorkload.FreshFolder("sqlite");
    private readonly SQLiteConnection _db;

    public SqliteStore()
    {
        Directory.CreateDirectory(_folder);
        _db = new SQLiteConnection(Path.Combine(_folder, "prefs.db"));
        _db.ExecuteScalar<string>("PRAGMA journal_mode=WAL");
        // In WAL mode this level syncs at checkpoints and not at each commit, which bears directly
        // on the time per set.
        _db.Execute("PRAGMA synchronous=NORMAL");
        _db.CreateTable<Row>();
    }

    public void RunSets()
    {
        for (var i = 0; i < PreferenceWorkload.Sets; i++)
        {
            PreferenceWorkload.Apply(
                i,
                (k, v) => Put(k, 2, v.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (k, v) => Put(k, 4, v.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (k, v) => Put(k, 1, v ? "1" : "0"),
                (k, v) => Put(k, 3, v.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
                (k, v) => Put(k, 6, v));
        }
    }

    public void Dispose()
    {
        _db.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Key is the primary key, so a repeated set replaces its row and the table stops growing at
    /// 200 rows.
    /// </summary>
    private void Put(string key, int type, string value) => _db.InsertOrReplace(new Row { Key = key, Type = type, Value = value });

    public sealed class Row
    {
        [PrimaryKey]
        public string Key { get; set; } = string.Empty;

        public int Type { get; set; }

        public string Value { get; set; } = string.Empty;
    }
}

/// <summary>The whole table rewritten as one JSON file after every change.</summary>
public sealed class JsonRewriteStore : IDisposable
{
    private readonly string _folder = PreferenceWorkload.FreshFolder("json");
    private readonly Dictionary<string, object> _values = new();
    private readonly string _path;

    public JsonRewriteStore()
    {
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, "prefs.json");
    }

    public void RunSets()
    {
        for (var i = 0; i < PreferenceWorkload.Sets; i++)
        {
            PreferenceWorkload.Apply(i, (k, v) => Put(k, v), (k, v) => Put(k, v), (k, v) => Put(k, v), (k, v) => Put(k, v), (k, v) => Put(k, v));
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Put(string key, object value)
    {
        _values[key] = value;
        // The cost follows the table's size and not the change: after the first 200 sets, each
        // further set serializes all 200 entries again.
        File.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(_values));
    }
}
