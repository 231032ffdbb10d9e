/*
 * Turns the manifest JSON into a lookup from address to entry. Load parses the document and hands
 * each row to Read, which checks it and stores it through Add; an atlas row may add further
 * entries for its sprites. Problems are logged and the row is skipped, so a caller may get a
 * partly filled or empty manifest. ResolveFile later maps an entry's relative file to a full path
 * inside the root.
 */
using System.Text.Json;

namespace Engine;

/// <summary>What an address is made from.</summary>
public enum AssetKind
{
    Data,
    Texture,
    Atlas,
    /// <summary>
    /// Has two forms: a named region of an atlas, or a whole image file of its own.
    /// </summary>
    Sprite,
    Sound,
    Font,
    Text,
}

/// <summary>One row of the manifest.</summary>
public sealed record ManifestEntry(string Address, AssetKind Kind, string? File, string? TypeName, string? Atlas, string? Sprite, IReadOnlyList<string> Dependencies);

/// <summary>
/// The addresses of assets/manifest.json: {"assets": [{"address", "kind", "file", "type" (data), "atlas" + "sprite" (sprite in an atlas),
/// "spriteAddresses" (atlas: every sprite also as "Sprite/{name}"), "dependencies"}]}.
/// </summary>
public sealed class AssetManifest
{
    public const string FileName = "manifest.json";

    private readonly Dictionary<string, ManifestEntry> _entries = new(StringComparer.Ordinal);

    public AssetManifest(string root) => Root = root;

    /// <summary>The asset folder the files are relative to.</summary>
    public string Root { get; }

    public IReadOnlyCollection<ManifestEntry> Entries => _entries.Values;

    public IEnumerable<string> Addresses => _entries.Keys;

    /// <summary>
    /// When this returns false, entry is null despite its non-null type.
    /// </summary>
    public bool TryGet(string address, out ManifestEntry entry) => _entries.TryGetValue(address, out entry!);

    public void Add(ManifestEntry entry)
    {
        // TryAdd leaves an existing entry alone, so order decides: an explicit "Sprite/ok" row
        // wins over a generated one if it comes earlier in the list.
        if (!_entries.TryAdd(entry.Address, entry))
        {
            EngineLog.Error($"Asset manifest: address '{entry.Address}' is listed twice; the first entry is kept.");
        }
    }

    /// <summary>Reads the manifest of an asset folder; a missing or broken file gives an empty manifest and an error.</summary>
    public static AssetManifest Load(string root)
    {
        var manifest = new AssetManifest(root);
        var path = Path.Combine(root, FileName);
        if (!System.IO.File.Exists(path))
        {
            EngineLog.Error($"Asset manifest missing: {path}; no address can be loaded.");
            return manifest;
        }

        // The whole document is parsed before the first row is read, so a syntax error leaves the
        // manifest empty. A root that is not an object makes TryGetProperty throw
        // InvalidOperationException, which is caught below.
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                EngineLog.Error($"Asset manifest {path} has no \"assets\" list.");
                return manifest;
            }

            foreach (var row in list.EnumerateArray())
            {
                manifest.Read(row);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Error($"Asset manifest {path} unreadable: {e.Message}");
        }

        return manifest;
    }

    private void Read(JsonElement row)
    {
        if (row.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Error($"Asset manifest: skipped a row that is not an object ({row.GetRawText()}).");
            return;
        }

        var address = Str(row, "address");
        var kindText = Str(row, "kind");
        if (string.IsNullOrEmpty(address) || !Enum.TryParse<AssetKind>(kindText, true, out var kind))
        {
            EngineLog.Error($"Asset manifest: skipped a row without an address or with an unknown kind ({row.GetRawText()}).");
            return;
        }

        var deps = new List<string>();
        if (row.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array)
        {
            // Elements that are not strings are dropped without an error.
            deps.AddRange(d.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!));
        }

        var entry = new ManifestEntry(address, kind, Str(row, "file"), Str(row, "type"), Str(row, "atlas"), Str(row, "sprite"), deps);
        // An atlas sprite gets its pixels through the atlas, so it may omit the file. Other
        // entries must name one, because later code uses File without a null check.
        if (entry.File is null && !(kind == AssetKind.Sprite && entry.Atlas is not null && entry.Sprite is not null))
        {
            EngineLog.Error($"Asset manifest: '{address}' names no file.");
            return;
        }

        Add(entry);
        if (kind == AssetKind.Atlas && row.TryGetProperty("spriteAddresses", out var sa) && sa.ValueKind == JsonValueKind.True && ResolveFile(entry.File!) is { } atlasFile)
        {
            foreach (var name in AtlasFile.SpriteNames(atlasFile))
            {
                // For an atlas "Atlas/ui" with a sprite "ok", this adds "Sprite/ok" with Atlas
                // "Atlas/ui", Sprite "ok" and no file.
                Add(new ManifestEntry("Sprite/" + name, AssetKind.Sprite, null, null, address, name, Array.Empty<string>()));
            }
        }
    }

    /// <summary>The full path of a file in the asset folder; null for a path that leaves it.</summary>
    public string? ResolveFile(string relative)
    {
        var rootFull = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        // The trailing separator stops a sibling folder from matching: with root "/game/assets",
        // "../assets2/x.png" resolves to "/game/assets2/x.png" and gives null. Existence is not
        // checked.
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// A missing property and one of another type both give null. The row must be a JSON object,
    /// which Read checks first.
    /// </summary>
    private static string? Str(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
