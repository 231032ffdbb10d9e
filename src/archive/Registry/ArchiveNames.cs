namespace Keystel.Archive;

/// <summary>Archive names and cache keys. A name never leaves its archive folder.</summary>
internal static class ArchiveNames
{
    private static readonly char[] Forbidden = ['/', '\\', ':', '\0'];

    /// <summary>The archive name: the argument without its last extension; path characters are refused.</summary>
    public static string Derive(string? argument)
    {
        if (string.IsNullOrWhiteSpace(argument) || !IsPlain(argument))
        {
            throw new ArgumentException("Invalidated archive name :" + argument);
        }

        var name = Path.GetFileNameWithoutExtension(argument);
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("Invalidated archive name :" + argument);
        }

        return name;
    }

    /// <summary>Refuses a name that could reach outside the folder it is joined to.</summary>
    public static void CheckPlain(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || !IsPlain(name))
        {
            throw new ArgumentException("Invalidated archive name :" + name);
        }
    }

    public static string CacheKey(Type kind, string name)
    {
        var simple = kind.Name;
        var tick = simple.IndexOf('`');
        return (tick < 0 ? simple : simple[..tick]) + name;
    }

    private static bool IsPlain(string name) =>
        name.IndexOfAny(Forbidden) < 0 && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
