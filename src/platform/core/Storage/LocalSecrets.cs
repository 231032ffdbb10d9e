using System.Text.Json;

namespace Engine;

/// <summary>
/// Secrets that stay out of the source tree: an environment variable, else a key of the untracked
/// secrets.json in the data folder. A missing or unreadable value is empty; the value is never logged.
/// </summary>
public static class LocalSecrets
{
    public const string FileName = "secrets.json";

    /// <summary>Reads from the running host's data folder; without a host only the environment counts.</summary>
    public static string Read(string variable, string key) =>
        Read(variable, key, Host.HasCurrent ? Host.Current.AppInfo.PersistentDataPath : null);

    public static string Read(string variable, string key, string? dataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(variable);
        ArgumentException.ThrowIfNullOrEmpty(key);
        var fromEnv = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return fromEnv;
        }

        if (string.IsNullOrEmpty(dataPath))
        {
            return string.Empty;
        }

        var file = Path.Combine(dataPath, FileName);
        if (!File.Exists(file))
        {
            return string.Empty;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            return doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString() ?? string.Empty
                : string.Empty;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The parser's message names a position, never the file's text.
            EngineLog.Warning($"secrets: {file} could not be read ({e.Message}); no value for \"{key}\".");
            return string.Empty;
        }
    }
}
