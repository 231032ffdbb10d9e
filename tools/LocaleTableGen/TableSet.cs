/*
 * Reads languages.tsv and one key/text file per language listed there, then checks the tables
 * against the English one. Load throws InvalidDataException on the first structural fault, since
 * nothing can be compared without well-formed rows. Validate instead gathers every content error
 * into a list, so translators see them all in one run.
 */
using System.Text.RegularExpressions;

namespace LocaleTableGen;

/// <summary>
/// Code also names the language's .tsv file, and ClassName is derived from it by ClassNameOf.
/// </summary>
internal sealed record LanguageEntry(string Code, string Member, string ClassName);

internal sealed record Table(LanguageEntry Language, IReadOnlyList<KeyValuePair<string, string>> Rows);

/// <summary>The language list and one key/text table per language, as translators edit them.</summary>
internal sealed partial class TableSet
{
    internal const string ReferenceCode = "en";

    private TableSet(IReadOnlyList<Table> tables) => Tables = tables;

    internal IReadOnlyList<Table> Tables { get; }

    /// <summary>
    /// Single throws when no table has the reference code, so Validate tests for that before
    /// reading this.
    /// </summary>
    internal Table Reference => Tables.Single(t => t.Language.Code == ReferenceCode);

    internal static TableSet Load(string dir)
    {
        // ToList forces the class names here, so a bad code throws before the first language table
        // is opened. Table order follows languages.tsv.
        var languages = ReadTsv(Path.Combine(dir, "languages.tsv"))
            .Select(row => new LanguageEntry(row.Key, row.Value, ClassNameOf(row.Key)))
            .ToList();
        var tables = languages
            .Select(lang => new Table(lang, ReadTsv(Path.Combine(dir, lang.Code + ".tsv"))))
            .ToList();
        return new TableSet(tables);
    }

    /// <summary>Every table must hold the reference table's keys in its order, with the mark-up the screens rely on.</summary>
    internal List<string> Validate()
    {
        var errors = new List<string>();
        if (Tables.All(t => t.Language.Code != ReferenceCode))
        {
            errors.Add($"languages.tsv: no '{ReferenceCode}' table");
            return errors;
        }

        var keys = Reference.Rows.Select(r => r.Key).ToList();
        foreach (var table in Tables)
        {
            var code = table.Language.Code;
            var tableKeys = table.Rows.Select(r => r.Key).ToList();
            // SequenceEqual also notices order and repeats, which Except ignores. With keys a, b
            // against b, a both lists below come out empty, hence the "or out of order" in the
            // message.
            if (!tableKeys.SequenceEqual(keys))
            {
                var missing = keys.Except(tableKeys).ToList();
                var extra = tableKeys.Except(keys).ToList();
                errors.Add($"{code}.tsv: keys differ from {ReferenceCode}.tsv (missing: {string.Join(", ", missing)}; extra: {string.Join(", ", extra)}; or out of order)");
            }

            foreach (var (key, text) in table.Rows)
            {
                errors.AddRange(MarkupRules.Check(key, text).Select(e => $"{code}.tsv {key}: {e}"));
            }
        }

        return errors;
    }

    private static List<KeyValuePair<string, string>> ReadTsv(string path)
    {
        if (!File.Exists(path))
        {
            throw new InvalidDataException($"{path}: file not found");
        }

        var rows = new List<KeyValuePair<string, string>>();
        var lineNo = 0;
        foreach (var line in File.ReadLines(path))
        {
            lineNo++;
            // Skipped lines are still counted, so reported numbers match the file.
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var tab = line.IndexOf('\t');
            // Covers both a line without a tab (-1) and one with an empty key (0).
            if (tab <= 0)
            {
                throw new InvalidDataException($"{path}:{lineNo}: expected 'key<TAB>text'");
            }

            // Only the first tab separates; later ones stay in the text. A key followed by nothing
            // gives an empty text, which MarkupRules.Check reports.
            rows.Add(new(line[..tab], line[(tab + 1)..]));
        }

        return rows;
    }

    /// <summary>
    /// Turns "en" into TableEn and "pt-BR" into TablePtBr. The pattern guarantees non-empty parts,
    /// so p[0] exists.
    /// </summary>
    private static string ClassNameOf(string code)
    {
        if (!CodePattern().IsMatch(code))
        {
            throw new InvalidDataException($"languages.tsv: bad language code '{code}'");
        }

        var parts = code.Split('-');
        return "Table" + string.Concat(parts.Select(p => char.ToUpperInvariant(p[0]) + p[1..].ToLowerInvariant()));
    }

    [GeneratedRegex("^[a-z]{2}(-[A-Za-z]{2})?$")]
    private static partial Regex CodePattern();
}
