/*
 * Holds typed preferences in memory and moves them to and from one JSON file. Getters and setters
 * touch just the in-memory table, so a change reaches disk only when Save runs, and Load replaces
 * whatever the table held. One lock covers the table and the dirty flag, and Load and Save keep it
 * for their file work too. The file has one section per kind, which Read and Write must agree on.
 * The static class at the end forwards each call to the current host's store, so it needs a
 * running host.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The player-preference store: one int, float or text value per key, kept in one JSON file.
/// A save writes a temporary file and renames it over the old one, so a crash mid-save keeps the previous values.
/// </summary>
public sealed class PreferenceFile
{
    /// <summary>
    /// Guards _values and _dirty. Load and Save hold it during disk access, so other callers wait
    /// until the file work ends.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Keys compare ordinally, so "Volume" and "volume" are two entries. A key has one value of one
    /// kind, whichever was set last.
    /// </summary>
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// True while the table differs from what was last loaded or saved; Save does nothing when it
    /// is false.
    /// </summary>
    private bool _dirty;

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the member that matches Kind carries meaning; the others hold 0 or null. Text is not
    /// null when Kind is String, which GetString and Write rely on.
    /// </summary>
    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    public PreferenceFile(string path) => Path = path;

    public string Path { get; }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>
    /// The stored kind must match: after SetFloat("x", 2f), GetInt("x", 7) gives 7, with no
    /// conversion. The other typed getters work the same way.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as an empty string, so HasKey is true afterwards and GetString returns empty
    /// text, not its default.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            // Removing a key that is not there leaves the flag as it was, so it causes no needless
            // write.
            _dirty |= _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>
    /// Overwrites an entry of any kind, and marks the table dirty even when the value is unchanged.
    /// </summary>
    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Reads the file; a missing or unreadable one starts empty, a corrupt one is set aside first.</summary>
    public void Load()
    {
        lock (_gate)
        {
            // Cleared before anything can fail, so each early return below leaves an empty,
            // unmodified table; unsaved changes are dropped.
            _values.Clear();
            _dirty = false;
            if (!File.Exists(Path))
            {
                EngineLog.Warning($"No preference file at {Path} yet; starting with no preferences.");
                return;
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Preference file {Path} could not be read ({e.Message}); starting with no preferences.");
                return;
            }

            try
            {
                Parse(bytes);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                // Parse fills the table as it goes, so a fault in a later section would otherwise
                // leave the earlier ones half loaded.
                _values.Clear();
                // The millisecond timestamp gives each corrupt copy its own name. Moving it away
                // also keeps the next Save from overwriting it.
                var aside = $"{Path}.bad-{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}";
                try
                {
                    File.Move(Path, aside);
                    EngineLog.Error($"Preference file {Path} is corrupt ({e.Message}); kept as {aside}, starting with no preferences.");
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error($"Preference file {Path} is corrupt ({e.Message}) and could not be set aside: {moveError.Message}");
                }
            }
        }
    }

    /// <summary>
    /// Throws on malformed content and leaves recovery to Load, which catches the three exception
    /// types raised here and in Read.
    /// </summary>
    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        Read(root, "ints", Kind.Int);
        Read(root, "floats", Kind.Float);
        Read(root, "strings", Kind.String);
    }

    private void Read(JsonElement root, string section, Kind kind)
    {
        // A missing section counts as empty. One that is present but not an object makes the whole
        // file corrupt.
        if (!root.TryGetProperty(section, out var values))
        {
            return;
        }

        if (values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"'{section}' is not an object");
        }

        foreach (var p in values.EnumerateObject())
        {
            // The typed getters throw on a wrong JSON type, and GetInt32 also on a fraction or a
            // number outside the int range. A key repeated in a later section replaces the earlier
            // value.
            _values[p.Name] = kind switch
            {
                Kind.Int => new Value(kind, p.Value.GetInt32(), 0, null),
                Kind.Float => new Value(kind, 0, p.Value.GetSingle(), null),
                _ => new Value(kind, 0, 0, p.Value.GetString() ?? string.Empty),
            };
        }
    }

    /// <summary>Writes the values if anything changed since the last save. Failures are logged and the values kept.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty)
            {
                return;
            }

            // The temporary file sits beside the real one, so the final move is a rename within
            // one folder.
            var temp = Path + ".tmp";
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    // Disposing the writer pushes its buffered JSON into the stream, so it must
                    // end before the flush below.
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                    {
                        Write(writer);
                    }

                    // Forces the bytes to disk before the rename, so the new name does not point
                    // at unwritten content.
                    stream.Flush(true);
                }

                File.Move(temp, Path, overwrite: true);
                // Reached only after the move succeeds; after a caught failure the flag stays true
                // and the next Save tries again.
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Preferences not saved to {Path}: {e.Message}; they stay in memory and are written at the next save.");
            }
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (section, kind) in new[] { ("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String) })
        {
            w.WriteStartObject(section);
            // Sorted by key, so the same values give the same file whatever order they were set
            // in. Sections are written even when empty.
            foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v.Kind != kind)
                {
                    continue;
                }

                switch (kind)
                {
                    case Kind.Int:
                        w.WriteNumber(key, v.Int);
                        break;
                    case Kind.Float:
                        // JSON has no NaN or infinity; those are kept as the nearest storable value.
                        w.WriteNumber(key, float.IsFinite(v.Float) ? v.Float : float.IsNaN(v.Float) ? 0f : v.Float > 0 ? float.MaxValue : float.MinValue);
                        break;
                    default:
                        w.WriteString(key, v.Text);
                        break;
                }
            }

            w.WriteEndObject();
        }

        w.WriteEndObject();
    }
}

/// <summary>The player-preference store of the running host.</summary>
public static class PreferenceStore
{
    /// <summary>
    /// Looked up on each call, so the store follows a change of current host. Inside this class the
    /// name hides System.IO.File.
    /// </summary>
    private static PreferenceFile File => Host.Current.Prefs;

    public static bool HasKey(string key) => File.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => File.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => File.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => File.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => File.SetInt(key, value);

    public static void SetFloat(string key, float value) => File.SetFloat(key, value);

    public static void SetString(string key, string value) => File.SetString(key, value);

    public static void DeleteKey(string key) => File.DeleteKey(key);

    public static void DeleteAll() => File.DeleteAll();

    public static void Save() => File.Save();
}
