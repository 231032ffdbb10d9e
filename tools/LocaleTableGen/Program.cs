/*
 * Loads all tables, validates them together and writes the generated sources only when there are
 * no errors, so a bad table leaves the output directory as it was.
 */
using LocaleTableGen;

// Usage: dotnet run --project tools/LocaleTableGen [-- <tables dir> <output dir>]
// Reads src/localization/tables/*.tsv and rewrites src/localization/Generated/*.g.cs.
var root = FindRepoRoot(AppContext.BaseDirectory) ?? Directory.GetCurrentDirectory();
var tablesDir = args.Length > 0 ? args[0] : Path.Combine(root, "src", "localization", "tables");
var outputDir = args.Length > 1 ? args[1] : Path.Combine(root, "src", "localization", "Generated");

try
{
    var set = TableSet.Load(tablesDir);
    var errors = set.Validate();
    if (errors.Count > 0)
    {
        foreach (var error in errors)
        {
            Console.Error.WriteLine(error);
        }

        return 1;
    }

    var written = ModuleWriter.Write(set, outputDir);
    Console.WriteLine($"Wrote {written} files to {outputDir}");
    return 0;
}
catch (InvalidDataException e)
{
    // Load signals a missing file, a malformed row or a bad language code with this exception; it
    // becomes a one-line message and exit code 1.
    Console.Error.WriteLine(e.Message);
    return 1;
}

static string? FindRepoRoot(string start)
{
    // Climbs from the binary's directory to the nearest ancestor holding the solution file.
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tubrio.sln")))
        {
            return dir.FullName;
        }
    }

    return null;
}
