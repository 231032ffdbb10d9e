using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Sim;

/// <summary>
/// One simulation's record of what it received: each call goes to the shared call log and, with its fields,
/// as a JSON line to the simulation's own file under sim/.
/// </summary>
public sealed class SimJournal
{
    internal static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly SimEnvironment _env;
    private readonly JsonLines _file;

    public SimJournal(SimEnvironment env, string cls, string fileName)
    {
        _env = env;
        Class = cls;
        _file = env.File(fileName);
    }

    public string Class { get; }

    public string FilePath => _file.Path;

    /// <summary>Records one call; <paramref name="fields"/> are written as they are, so secrets must be masked before.</summary>
    public void Note(string method, IReadOnlyDictionary<string, object?>? fields = null, string? result = null)
    {
        var args = fields is null || fields.Count == 0 ? string.Empty : JsonSerializer.Serialize(fields, Json);
        _env.Calls.Record(Class, method, args, result);
        var line = new Dictionary<string, object?>
        {
            ["timeMs"] = Host.HasCurrent ? Clock.UtcNowMs : 0,
            ["method"] = method,
        };
        if (fields is not null)
        {
            foreach (var (k, v) in fields)
            {
                line[k] = v;
            }
        }

        if (result is not null)
        {
            line["result"] = result;
        }

        _file.Append(JsonSerializer.Serialize(line, Json));
    }

    public static string Bool(bool value) => value ? "true" : "false";

    public static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A secret as logs may show it: a mask of the same length.</summary>
    public static string Mask(string? secret) => string.IsNullOrEmpty(secret) ? string.Empty : new string('*', secret.Length);
}
