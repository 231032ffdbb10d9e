using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Where outside hosts really go on the desktop: "scheme://host[:port]" (or a bare host) mapped to a base address;
/// the request's path and query are kept.
/// </summary>
public sealed class EndpointMap
{
    private readonly ConcurrentDictionary<string, Uri> _map = new(StringComparer.OrdinalIgnoreCase);

    public int Count => _map.Count;

    /// <summary>Maps an origin ("https://cfg.example.com", "cfg.example.com:8443" or "cfg.example.com") to a base address.</summary>
    public void Map(string origin, Uri baseUri)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(origin);
        ArgumentNullException.ThrowIfNull(baseUri);
        if (!baseUri.IsAbsoluteUri || baseUri.Scheme is not ("http" or "https"))
        {
            throw new ArgumentException($"An endpoint base must be an absolute http(s) address, not '{baseUri}'.", nameof(baseUri));
        }

        _map[Normalize(origin)] = baseUri;
    }

    public bool Unmap(string origin) => _map.TryRemove(Normalize(origin), out _);

    public void Clear() => _map.Clear();

    /// <summary>The address a request for <paramref name="uri"/> goes to, when its origin or host is mapped.</summary>
    public bool TryRewrite(Uri uri, out Uri target)
    {
        if (_map.TryGetValue(uri.GetLeftPart(UriPartial.Authority), out var b) ||
            _map.TryGetValue(uri.Authority, out b) ||
            _map.TryGetValue(uri.Host, out b))
        {
            var prefix = b.GetLeftPart(UriPartial.Authority) + b.AbsolutePath.TrimEnd('/');
            target = new Uri(prefix + uri.PathAndQuery);
            return true;
        }

        target = uri;
        return false;
    }

    /// <summary>Reads a JSON object of origin → base address; a bad file or entry is logged and skipped.</summary>
    public void LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"endpoints file {path} could not be read: {e.Message}");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"endpoints file {path} must hold a JSON object of origin to base address.");
                return;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                Add(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null, path);
            }
        }
        catch (JsonException e)
        {
            EngineLog.Error($"endpoints file {path} is not valid JSON: {e.Message}");
        }
    }

    /// <summary>Reads "origin=base;origin=base" (the --endpoints option when it is not a file).</summary>
    public void LoadText(string text)
    {
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = pair.IndexOf('=');
            Add(eq > 0 ? pair[..eq] : pair, eq > 0 ? pair[(eq + 1)..] : null, "--endpoints");
        }
    }

    private void Add(string origin, string? target, string source)
    {
        if (string.IsNullOrWhiteSpace(origin) || !Uri.TryCreate(target, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            EngineLog.Error($"{source}: endpoint '{origin}' needs an absolute http(s) base address, not '{target}'; skipped.");
            return;
        }

        _map[Normalize(origin)] = uri;
    }

    private static string Normalize(string origin)
    {
        var o = origin.Trim();
        return o.Contains("://", StringComparison.Ordinal) && Uri.TryCreate(o, UriKind.Absolute, out var u)
            ? u.GetLeftPart(UriPartial.Authority)
            : o.TrimEnd('/');
    }
}
