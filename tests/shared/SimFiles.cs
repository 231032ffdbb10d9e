using System.Text.Json;

namespace Tubrio.Testing;

/// <summary>Reads files a running simulation may still be appending to.</summary>
internal static class SimFiles
{
    /// <summary>The whole text, read beside the simulation's open writer.</summary>
    public static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The JSON lines of a file; none when it does not exist yet.</summary>
    public static List<JsonElement> Lines(string path) =>
        !File.Exists(path)
            ? []
            : ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
}
