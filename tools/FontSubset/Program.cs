/*
 * Builds six subset fonts by collecting the code points each script needs and handing every set to
 * fontTools in a python3 child process. Main reads the options, forms the sets from fixed ranges,
 * decoded legacy code pages and the characters found in scanned files, then calls Subset once per
 * output font. Sets hold Unicode code points rather than UTF-16 units, so characters above U+FFFF
 * fit as well. The exit code is 0 when all fonts were written, 1 when at least one failed and 2
 * for an unknown option.
 */
using System.Diagnostics;
using System.Text;

namespace Tubrio.Tools.FontSubset;

/// <summary>
/// Subsets the Noto faces the game ships to the characters its 16 languages need, writing assets/fonts.
/// Needs Debian's fonts-noto-core, fonts-noto-cjk and python3-fonttools at development time only.
/// usage: FontSubset [--out DIR] [--scan DIR]...  (scanned files add every character they contain)
/// </summary>
public static class Program
{
    private const string Core = "/usr/share/fonts/truetype/noto";
    private const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    public static int Main(string[] args)
    {
        // .NET resolves shift_jis, euc-kr and big5 through this provider, so it must be registered
        // before the first Decode call; GetEncoding would throw without it.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var output = "assets/fonts";
        var scan = new List<string>();
        // Repeated --scan options add up, while the last --out wins.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out": output = args[++i]; break;
                case "--scan": scan.Add(args[++i]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }

        Directory.CreateDirectory(output);
        var common = Ranges((0x20, 0x7E), (0xA0, 0xFF), (0x2000, 0x206F), (0x20A0, 0x20BF), (0x2190, 0x21FF), (0x25A0, 0x25FF), (0x2600, 0x26FF));
        var scanned = Scan(scan);
        // Scanned characters are split at U+2E80: lower ones join the Latin set, the rest join all
        // three CJK sets. A U+4E00 in a source file therefore reaches the JP, KR and TC fonts, and
        // the Thai set takes no scanned characters.
        var latin = Union(common, Ranges((0x100, 0x24F), (0x300, 0x36F), (0x1E00, 0x1EFF), (0x400, 0x4FF)), scanned.Where(c => c < 0x2E80));
        var thai = Union(common, Ranges((0x0E00, 0x0E7F)));
        var cjkCommon = Union(common, Ranges((0x3000, 0x30FF), (0x31F0, 0x31FF), (0xFF00, 0xFFEF)), scanned.Where(c => c >= 0x2E80));
        var jp = Union(cjkCommon, Decode("shift_jis", 0x88, 0x98, 0x40, 0xFC));
        var kr = Union(cjkCommon, Ranges((0x1100, 0x11FF), (0x3130, 0x318F)), Decode("euc-kr", 0xB0, 0xC8, 0xA1, 0xFE));
        var tc = Union(cjkCommon, Ranges((0x3100, 0x312F)), Decode("big5", 0xA4, 0xC6, 0x40, 0xFE));
        // The check marks and boxes the overlay's legacy console draws, and any other symbol the sources use.
        var symbols = Union(Ranges((0x2610, 0x2612), (0x2713, 0x2714)), scanned.Where(c => c is >= 0x2600 and <= 0x27BF));
        // The single & runs every call even after a failure, so one run reports all missing or
        // failing fonts; && would stop at the first.
        var ok = Subset($"{Core}/NotoSans-Regular.ttf", 0, latin, Path.Combine(output, "NotoSans.ttf"))
            & Subset($"{Core}/NotoSansThai-Regular.ttf", 0, thai, Path.Combine(output, "NotoSansThai.ttf"))
            & Subset(Cjk, 0, jp, Path.Combine(output, "NotoSansJP.otf"))
            & Subset(Cjk, 1, kr, Path.Combine(output, "NotoSansKR.otf"))
            & Subset(Cjk, 3, tc, Path.Combine(output, "NotoSansTC.otf"))
            & Subset($"{Core}/NotoSansSymbols2-Regular.ttf", 0, symbols, Path.Combine(output, "NotoSansSymbols2.ttf"));
        return ok ? 0 : 1;
    }

    private static HashSet<int> Ranges(params (int From, int To)[] ranges)
    {
        var set = new HashSet<int>();
        foreach (var (a, b) in ranges)
        {
            // Both ends are included: (0x20, 0x7E) adds 95 code points.
            for (var c = a; c <= b; c++)
            {
                set.Add(c);
            }
        }

        return set;
    }

    private static HashSet<int> Union(params IEnumerable<int>[] sets) => sets.SelectMany(s => s).ToHashSet();

    // The characters of a legacy double-byte encoding's lead-byte range: a frequency-ordered set per language.
    private static HashSet<int> Decode(string encoding, int leadFrom, int leadTo, int trailFrom, int trailTo)
    {
        // The loops try each lead and trail pair, for shift_jis 17 x 189 = 3,213 of them, and not
        // all are valid. The replacement fallback turns a bad pair into U+FFFD instead of
        // throwing.
        var enc = Encoding.GetEncoding(encoding, EncoderFallback.ExceptionFallback, DecoderFallback.ReplacementFallback);
        var set = new HashSet<int>();
        for (var lead = leadFrom; lead <= leadTo; lead++)
        {
            for (var trail = trailFrom; trail <= trailTo; trail++)
            {
                var s = enc.GetString([(byte)lead, (byte)trail]);
                // A bad pair can decode to U+FFFD alone or beside a second character; the two
                // tests drop both forms.
                if (s.Length == 1 && s[0] != '\uFFFD' && !char.IsControl(s[0]))
                {
                    set.Add(s[0]);
                }
            }
        }

        return set;
    }

    private static HashSet<int> Scan(List<string> dirs)
    {
        var set = new HashSet<int>();
        // A directory that does not exist is skipped without a message.
        foreach (var dir in dirs.Where(Directory.Exists))
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories).Where(f => f.EndsWith(".cs") || f.EndsWith(".json") || f.EndsWith(".txt")))
            {
                var text = File.ReadAllText(file);
                for (var i = 0; i < text.Length; i++)
                {
                    var cp = char.ConvertToUtf32(text, i);
                    if (cp > 0x7F)
                    {
                        set.Add(cp);
                    }

                    // ConvertToUtf32 has already joined both halves of the pair, and it throws
                    // when started on a low surrogate, so the second half must be stepped over.
                    if (char.IsHighSurrogate(text[i]))
                    {
                        i++;
                    }
                }
            }
        }

        return set;
    }

    private static bool Subset(string source, int faceIndex, HashSet<int> chars, string target)
    {
        if (!File.Exists(source))
        {
            Console.Error.WriteLine($"missing {source} (apt-get install fonts-noto-core fonts-noto-cjk)");
            return false;
        }

        var list = Path.GetTempFileName();
        // X4 pads to at least four digits and lets longer values grow: 0xE01 becomes U+0E01 and
        // 0x1F600 becomes U+1F600.
        File.WriteAllLines(list, chars.Order().Select(c => $"U+{c:X4}"));
        var psi = new ProcessStartInfo("/usr/bin/python3")
        {
            ArgumentList =
            {
                "-m", "fontTools.subset", source, $"--font-number={faceIndex}", $"--unicodes-file={list}",
                "--layout-features=*", "--no-hinting", "--desubroutinize", "--name-IDs=*", $"--output-file={target}",
            },
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        // Standard error is drained before waiting, because a child blocked on a full pipe would
        // never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The child reads this list, so it can go only after the exit; deleting before the exit
        // code test covers success and failure alike.
        File.Delete(list);
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"subsetting {source} failed: {err}");
            return false;
        }

        // The count is of the characters asked for, not of the glyphs the source face turned out
        // to have.
        Console.WriteLine($"{target}: {chars.Count} characters, {new FileInfo(target).Length / 1024} KiB");
        return true;
    }
}
