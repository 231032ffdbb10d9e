/*
 * Appends one JSON line per request to the given path, masking GUID query values and cutting long
 * addresses. Lines are built outside the lock and appended inside it, so concurrent requests do
 * not mix their output. After the first file error the instance stops writing, while requests
 * carry on.
 */
using System.Text.Encodings.Web;
using System.Text.RegularExpressions;
using System.Text.Json;

namespace Engine;

/// <summary>One line per request in sim/http.jsonl, so a developer can read what a session asked for.</summary>
internal sealed partial class HttpRequestLog(string path, TimeProvider time)
{
    private const int MaxUrl = 2048;
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object _gate = new();
    private bool _failed;

    public void Write(string method, Uri url, Uri? target, int status, long bytes, double ms, string? error)
    {
        // Target stays null when routing refused the request or left its address unchanged.
        var line = JsonSerializer.Serialize(new Entry(
            time.GetUtcNow().ToUnixTimeMilliseconds(), method, Cut(url.OriginalString), target is null || target == url ? null : Cut(target.OriginalString),
            status, bytes, Math.Round(ms, 1), error), Json);
        lock (_gate)
        {
            if (_failed)
            {
                return;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                EngineLog.Warning($"http log {path} not written: {e.Message}");
            }
        }
    }

    // Device and advertising ids travel in queries as GUIDs: they go to the server, not into this file.
    private static string Cut(string s)
    {
        // Masking comes before cutting, since a GUID split at the limit would no longer match and
        // would stay partly readable.
        s = GuidValue().Replace(s, "$1***");
        return s.Length <= MaxUrl ? s : s[..MaxUrl] + "…";
    }

    /// <summary>
    /// Hyphens are optional, and the GUID must be the whole value: "?id=" plus 32 hex digits
    /// becomes "?id=***".
    /// </summary>
    [GeneratedRegex("([?&][^=&#]+=)[0-9A-Fa-f]{8}(?:-?[0-9A-Fa-f]{4}){3}-?[0-9A-Fa-f]{12}(?=[&#]|$)")]
    private static partial Regex GuidValue();

    private sealed record Entry(long T, string Method, string Url, string? Target, int Status, long Bytes, double Ms, string? Error);
}
