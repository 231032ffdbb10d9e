/*
 * Keeps the simulated device's notification state as JSON at one path, so that it outlives the
 * process. Load turns the file into a state with non-null lists, dropping entries that callers
 * could not use, and falls back to a fresh state when there is no file or it cannot be read. Save
 * writes the whole state back. The store holds no state between calls, so the caller owns the
 * loaded object and must pass it to Save for changes to persist.
 */
using System.Text.Json;

namespace Engine.Sim;

/// <summary>One notification the simulated device knows: scheduled, shown, or both (a repeating one that fired).</summary>
public sealed class NotificationRecord
{
    public int Id { get; set; }

    public string Channel { get; set; } = string.Empty;

    public LocalNotification Notification { get; set; } = new();

    public bool Scheduled { get; set; }

    public bool Displayed { get; set; }
}

/// <summary>The device's notification state, kept in sim/notifications.json across runs.</summary>
public sealed class NotificationState
{
    /// <summary>
    /// The initial value also serves a file that lacks this key, because the deserializer sets only
    /// the properties it finds.
    /// </summary>
    public int NextId { get; set; } = 1;

    public List<NotificationChannel> Channels { get; set; } = new();

    public List<NotificationRecord> Records { get; set; } = new();
}

/// <summary>Reads and writes sim/notifications.json; a file that cannot be read is set aside, never lost.</summary>
public sealed class NotificationStore(string path)
{
    /// <summary>
    /// Copies the shared journal options, so indenting applies here without changing how journal
    /// lines are written.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new(SimJournal.Json) { WriteIndented = true };

    public string Path { get; } = path;

    public NotificationState Load()
    {
        if (!File.Exists(Path))
        {
            return new NotificationState();
        }

        try
        {
            var state = JsonSerializer.Deserialize<NotificationState>(File.ReadAllText(Path), Options);
            if (state is null)
            {
                Repaired("the whole file", "is null");
                return new NotificationState();
            }

            // The property initializer covers a missing key, but an explicit null in the JSON can
            // overwrite it.
            if (state.Channels is null)
            {
                Repaired("Channels", "is null");
                state.Channels = new();
            }

            if (state.Records is null)
            {
                Repaired("Records", "is null");
                state.Records = new();
            }

            if (state.Channels.RemoveAll(c => c is null || string.IsNullOrEmpty(c.Id)) > 0)
            {
                Repaired("Channels", "has entries without an id");
            }

            // Matches a null record as well as a record whose notification is null. It must run
            // before the loop below, which dereferences each record.
            if (state.Records.RemoveAll(r => r?.Notification is null) > 0)
            {
                Repaired("Records", "has entries without a notification");
            }

            foreach (var record in state.Records)
            {
                record.Channel ??= string.Empty;
            }

            return state;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = $"{Path}.bad-{Clock.UtcNowMs}";
            try
            {
                // Moves without overwriting, so an existing file of that name raises an
                // IOException, handled below.
                File.Move(Path, aside);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = "(could not be moved)";
            }

            EngineLog.Error($"{Path} could not be read ({e.Message}); set aside as {aside}, starting with no notifications.");
            return new NotificationState();
        }
    }

    private void Repaired(string key, string problem) =>
        EngineLog.Warning($"{Path}: '{key}' {problem}; that part starts empty.");

    public void Save(NotificationState state)
    {
        try
        {
            // Writes a sibling file first and then swaps it in, so a write that fails halfway
            // leaves the previous state readable.
            File.WriteAllText(Path + ".tmp", JsonSerializer.Serialize(state, Options));
            File.Move(Path + ".tmp", Path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed save is only logged; the caller carries on with its state in memory.
            EngineLog.Warning($"{Path} not written: {e.Message}");
        }
    }
}
