/*
 * Keeps typed preference values in memory and mirrors them to a JSON file, answering the
 * Java-style static calls that read and write them. CallStatic maps a method name to PutTyped,
 * GetTyped, Contains or Remove, which check the arguments and then use the store. _gate covers the
 * dictionary and the file write together, so the file follows the order of changes. The
 * constructor loads the file once; after that, reads come from memory only.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Sim;

/// <summary>
/// The ad plug-in's preference class "com.gamehost.ads.plugins.PrefsManager" on the desktop: a typed, locked store
/// in sim/ad_plugin_prefs.json, written whole (temp file, then rename) on every change. Reading a key as another
/// type fails as on Android; a corrupt file is set aside and the store starts empty. The consent simulation
/// writes its IABTCF_* keys here too (<see cref="Put"/>).
/// </summary>
public sealed class AdPluginPrefsSim : JavaClassSim
{
    public const string JavaClass = "com.gamehost.ads.plugins.PrefsManager";
    public const string FileName = "ad_plugin_prefs.json";

    /// <summary>
    /// Entry's property names are the JSON keys on disk. Renaming one would make Load read null for
    /// it in existing files and skip those entries.
    /// </summary>
    private static readonly JsonSerializerOptions FileJson = new() { WriteIndented = true };
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly SimJournal _journal;

    private AdPluginPrefsSim(SimEnvironment env)
        : base(JavaClass)
    {
        _journal = new SimJournal(env, JavaClass, "ad_plugin_prefs.jsonl");
        // Must be set before Load, which reads it. Load takes no lock because the object is still
        // being constructed.
        FilePath = Path.Combine(env.Folder, FileName);
        Load();
    }

    /// <summary>One stored value: its Java type ("String", "int", "float", "long", "boolean") and its text.</summary>
    public sealed record Entry(string Type, string Value);

    public string FilePath { get; }

    public static AdPluginPrefsSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new AdPluginPrefsSim(e));
        JavaSims.Register(JavaClass, sim);
        return sim;
    }

    /// <summary>A value as stored, or null.</summary>
    public Entry? Get(string key)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var e) ? e : null;
        }
    }

    /// <summary>Writes a text value, as another part of the device (the consent platform) does.</summary>
    public void Put(string key, string value) => Set(key, new Entry("String", value));

    /// <summary>
    /// Values are stored as text in the invariant culture, so a file reads the same under another
    /// locale; "R" keeps a float exact through the round trip. The put methods and remove return
    /// null, standing for Java's void.
    /// </summary>
    public override object? CallStatic(string method, object?[] args)
    {
        var result = method switch
        {
            "putString" => PutTyped<string>(method, args, "String", v => v),
            "putInt" => PutTyped<int>(method, args, "int", v => v.ToString(CultureInfo.InvariantCulture)),
            "putFloat" => PutTyped<float>(method, args, "float", v => v.ToString("R", CultureInfo.InvariantCulture)),
            "putLong" => PutTyped<long>(method, args, "long", v => v.ToString(CultureInfo.InvariantCulture)),
            "putBoolean" => PutTyped<bool>(method, args, "boolean", v => v ? "true" : "false"),
            "getString" => GetTyped<string>(method, args, "String", s => s),
            "getInt" => GetTyped(method, args, "int", s => int.Parse(s, CultureInfo.InvariantCulture)),
            "getFloat" => GetTyped(method, args, "float", s => float.Parse(s, CultureInfo.InvariantCulture)),
            "getLong" => GetTyped(method, args, "long", s => long.Parse(s, CultureInfo.InvariantCulture)),
            "getBoolean" => GetTyped(method, args, "boolean", s => s == "true"),
            "contains" => Contains(args),
            "remove" => Remove(args),
            _ => throw JavaException.NoSuchMethod(JavaClass, method, true),
        };
        return result;
    }

    private object? PutTyped<T>(string method, object?[] args, string type, Func<T, string> text)
    {
        // The boxed value must be exactly T: an int passed to putLong counts as a missing method,
        // as a wrong Java signature would. Null passes for strings only.
        if (args.Length != 2 || args[0] is not string key || (args[1] is not T && !(args[1] is null && typeof(T) == typeof(string))))
        {
            throw JavaException.NoSuchMethod(JavaClass, $"{method}({Describe(args)})", true);
        }

        // Storing a null string removes the key, so a later getString returns its default. The
        // journal then shows "remove", not "putString".
        if (args[1] is null)
        {
            Remove([key]);
            return null;
        }

        Set(key, new Entry(type, text((T)args[1]!)));
        // Only the key is journalled, not the value. Put goes straight to Set and leaves no
        // journal entry.
        _journal.Note(method, new Dictionary<string, object?> { ["key"] = key });
        return null;
    }

    private object? GetTyped<T>(string method, object?[] args, string type, Func<string, T> parse)
    {
        // The default value is checked like a value to store, even when the key exists and the
        // default goes unused.
        if (args.Length != 2 || args[0] is not string key || (args[1] is not T && !(args[1] is null && typeof(T) == typeof(string))))
        {
            throw JavaException.NoSuchMethod(JavaClass, $"{method}({Describe(args)})", true);
        }

        var entry = Get(key);
        if (entry is null)
        {
            return args[1];
        }

        // An existing key of another type is an error, not a reason to return the default. Reading
        // a stored "int" with getString fails with "java.lang.Integer cannot be cast to
        // java.lang.String".
        if (entry.Type != type)
        {
            throw JavaException.ClassCast($"java.lang.{JavaName(entry.Type)} cannot be cast to java.lang.{JavaName(type)}");
        }

        return parse(entry.Value);
    }

    private object? Contains(object?[] args)
    {
        if (args.Length != 1 || args[0] is not string key)
        {
            throw JavaException.NoSuchMethod(JavaClass, $"contains({Describe(args)})", true);
        }

        return Get(key) is not null;
    }

    private object? Remove(object?[] args)
    {
        if (args.Length != 1 || args[0] is not string key)
        {
            throw JavaException.NoSuchMethod(JavaClass, $"remove({Describe(args)})", true);
        }

        bool removed;
        lock (_gate)
        {
            removed = _values.Remove(key);
            // The file is rewritten only if the key was there; the journal entry is made either
            // way.
            if (removed)
            {
                Save();
            }
        }

        _journal.Note("remove", new Dictionary<string, object?> { ["key"] = key });
        return null;
    }

    private void Set(string key, Entry entry)
    {
        lock (_gate)
        {
            _values[key] = entry;
            Save();
        }
    }

    // Under the lock: the whole store, to a temporary file first so a crash never leaves half a file.
    private void Save()
    {
        var temp = FilePath + ".tmp";
        // A failed write is only logged: the new value stays in memory, and the next change writes
        // the whole store again.
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(_values, FileJson));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{FilePath} not written: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(FilePath));
            foreach (var (k, v) in stored ?? [])
            {
                // JSON can hold null for an entry, its type or its text whatever the C#
                // annotations say. Such entries are skipped one by one and the rest are kept.
                if (v is { Type: not null, Value: not null })
                {
                    _values[k] = v;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The millisecond stamp gives each set-aside file its own name, so an earlier one is
            // not in the way of the move.
            var aside = FilePath + ".bad-" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside);
            }
            catch (IOException)
            {
            }

            _values.Clear();
            EngineLog.Error($"{FilePath} is not a valid preference file ({e.Message}); set aside as {Path.GetFileName(aside)}, starting empty.");
        }
    }

    private static string JavaName(string type) => type switch
    {
        "int" => "Integer",
        "float" => "Float",
        "long" => "Long",
        "boolean" => "Boolean",
        _ => "String",
    };

    private static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}
