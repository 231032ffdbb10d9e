/*
 * Turns the core segment of a consent string into a TcfCore and back. Parse decodes the text to
 * bytes and pulls the fields from a BitReader one after another; Encode pushes the same fields
 * through a BitWriter. Both helpers know a bit position but no field names, so the order and
 * widths of the calls are the format, and the two methods must change together. Publisher
 * restrictions are read past but not kept, and Encode writes none.
 */
using System.Text;

namespace Engine.Ump;

/// <summary>A set of ids (vendors or purposes) read from a consent string.</summary>
public sealed class TcfIdSet
{
    private readonly HashSet<int> _ids;

    public TcfIdSet(IEnumerable<int> ids) => _ids = new HashSet<int>(ids);

    public int Count => _ids.Count;

    public bool Contains(int id) => _ids.Contains(id);

    /// <summary>
    /// WriteVendors relies on the ascending order: it takes the first and last as the smallest and
    /// largest id and joins neighbours.
    /// </summary>
    public IEnumerable<int> Ids => _ids.Order();
}

/// <summary>The core segment of an IAB TCF v2 consent string.</summary>
public sealed class TcfCore
{
    public int Version { get; init; } = 2;

    /// <summary>
    /// Tenths of a second since the Unix epoch, as TCF v2 counts time; the 36 bits hold up to
    /// 68,719,476,735.
    /// </summary>
    public long Created { get; init; }

    public long LastUpdated { get; init; }

    public int CmpId { get; init; }

    public int CmpVersion { get; init; }

    public int ConsentScreen { get; init; }

    public string ConsentLanguage { get; init; } = "EN";

    public int VendorListVersion { get; init; }

    public int TcfPolicyVersion { get; init; } = 4;

    public bool IsServiceSpecific { get; init; } = true;

    public bool UseNonStandardTexts { get; init; }

    public TcfIdSet SpecialFeatureOptIns { get; init; } = new([]);

    public TcfIdSet PurposesConsent { get; init; } = new([]);

    public TcfIdSet PurposesLITransparency { get; init; } = new([]);

    public bool PurposeOneTreatment { get; init; }

    public string PublisherCC { get; init; } = "AA";

    public TcfIdSet VendorConsents { get; init; } = new([]);

    public TcfIdSet VendorLegitimateInterests { get; init; } = new([]);
}

/// <summary>
/// Reads and writes the core segment of a TCF v2 consent string (base64url, the fields in their fixed widths,
/// vendor sections as a bit field or ranges). Every read is bounds-checked: bad input is a <see cref="FormatException"/>.
/// </summary>
public static class TcfString
{
    private const int MaxVendorId = 65535;

    public static TcfCore Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new FormatException("The consent string is empty.");
        }

        // Segments after the first dot are ignored. Text that starts with a dot leaves an empty
        // core, and the first read then throws.
        var core = text.Trim().Split('.')[0];
        var r = new BitReader(Base64UrlDecode(core));
        // Six bits are one base64 character, so a version 2 string starts with 'C' (value 2). This
        // is checked first because the layout below belongs to that version.
        var version = r.Int(6);
        if (version != 2)
        {
            throw new FormatException($"Consent string version {version} is not 2.");
        }

        // From here to the country code the widths are fixed and, with the version, add up to 213
        // bits, so the first vendor section starts at bit 213. Leaving out or swapping a read
        // shifts everything after it.
        var created = r.Long(36);
        var updated = r.Long(36);
        var cmpId = r.Int(12);
        var cmpVersion = r.Int(12);
        var screen = r.Int(6);
        var language = r.Letters();
        var vendorList = r.Int(12);
        var policy = r.Int(6);
        var serviceSpecific = r.Bool();
        var nonStandard = r.Bool();
        var special = r.Field(12);
        var purposes = r.Field(24);
        var purposesLi = r.Field(24);
        var oneTreatment = r.Bool();
        var cc = r.Letters();
        var vendors = ReadVendors(r);
        var vendorsLi = ReadVendors(r);
        var restrictions = r.Int(12);
        // Each restriction is a purpose id, a type and a list of vendor ranges. The values are
        // dropped, but a segment cut short in here still fails.
        for (var i = 0; i < restrictions; i++)
        {
            r.Int(6);
            r.Int(2);
            SkipRanges(r);
        }

        return new TcfCore
        {
            Version = version, Created = created, LastUpdated = updated, CmpId = cmpId, CmpVersion = cmpVersion, ConsentScreen = screen,
            ConsentLanguage = language, VendorListVersion = vendorList, TcfPolicyVersion = policy, IsServiceSpecific = serviceSpecific,
            UseNonStandardTexts = nonStandard, SpecialFeatureOptIns = special, PurposesConsent = purposes, PurposesLITransparency = purposesLi,
            PurposeOneTreatment = oneTreatment, PublisherCC = cc, VendorConsents = vendors, VendorLegitimateInterests = vendorsLi,
        };
    }

    /// <summary>The core segment of <paramref name="core"/>, vendor sections in the shorter of the two encodings.</summary>
    public static string Encode(TcfCore core)
    {
        ArgumentNullException.ThrowIfNull(core);
        var w = new BitWriter();
        // Put throws when a value is negative or too large for its width, such as a CmpId of 4096
        // in 12 bits.
        w.Put(core.Version, 6);
        w.Put(core.Created, 36);
        w.Put(core.LastUpdated, 36);
        w.Put(core.CmpId, 12);
        w.Put(core.CmpVersion, 12);
        w.Put(core.ConsentScreen, 6);
        w.Letters(core.ConsentLanguage);
        w.Put(core.VendorListVersion, 12);
        w.Put(core.TcfPolicyVersion, 6);
        w.Put(core.IsServiceSpecific ? 1 : 0, 1);
        w.Put(core.UseNonStandardTexts ? 1 : 0, 1);
        w.Field(core.SpecialFeatureOptIns, 12);
        w.Field(core.PurposesConsent, 24);
        w.Field(core.PurposesLITransparency, 24);
        w.Put(core.PurposeOneTreatment ? 1 : 0, 1);
        w.Letters(core.PublisherCC);
        WriteVendors(w, core.VendorConsents);
        WriteVendors(w, core.VendorLegitimateInterests);
        w.Put(0, 12);
        return Base64UrlEncode(w.ToArray());
    }

    private static TcfIdSet ReadVendors(BitReader r)
    {
        // The largest id in the section. The next bit tells the encoding: 0 for one bit per id
        // from 1 to max, 1 for a list of ranges.
        var max = r.Int(16);
        if (!r.Bool())
        {
            var ids = new List<int>();
            for (var id = 1; id <= max; id++)
            {
                if (r.Bool())
                {
                    ids.Add(id);
                }
            }

            return new TcfIdSet(ids);
        }

        var set = new HashSet<int>();
        var entries = r.Int(12);
        for (var i = 0; i < entries; i++)
        {
            var isRange = r.Bool();
            var start = r.Int(16);
            var end = isRange ? r.Int(16) : start;
            // With max 10, the range 3-5 adds three ids and 8-12 throws. As max comes from 16
            // bits, the check also keeps the loop below within 65535 steps per entry.
            if (start < 1 || end < start || end > max)
            {
                throw new FormatException($"Vendor range {start}-{end} lies outside 1-{max}.");
            }

            for (var id = start; id <= end; id++)
            {
                set.Add(id);
            }
        }

        return new TcfIdSet(set);
    }

    private static void SkipRanges(BitReader r)
    {
        // An entry must use up as many bits as in ReadVendors, 17 for a single id and 33 for a
        // range, or later fields would be misread. The ids are not checked.
        var entries = r.Int(12);
        for (var i = 0; i < entries; i++)
        {
            var isRange = r.Bool();
            r.Int(16);
            if (isRange)
            {
                r.Int(16);
            }
        }
    }

    private static void WriteVendors(BitWriter w, TcfIdSet set)
    {
        var ids = set.Ids.ToList();
        if (ids.Count > 0 && (ids[0] < 1 || ids[^1] > MaxVendorId))
        {
            throw new ArgumentOutOfRangeException(nameof(set), "Vendor ids run from 1 to 65535.");
        }

        var max = ids.Count == 0 ? 0 : ids[^1];
        var ranges = new List<(int Start, int End)>();
        foreach (var id in ids)
        {
            // Ids 1, 2, 3, 7 become (1, 3) and (7, 7). This works because the ids are sorted and
            // distinct.
            if (ranges.Count > 0 && ranges[^1].End == id - 1)
            {
                ranges[^1] = (ranges[^1].Start, id);
            }
            else
            {
                ranges.Add((id, id));
            }
        }

        // The 16-bit max and the encoding bit are common to both forms and left out. Ids 1, 2, 3,
        // 7 cost 12 + 33 + 17 = 62 bits as ranges but 7 as a bit field, so the bit field is
        // written; with 700 in place of 7 the ranges win, 62 against 700. A tie goes to the bit
        // field.
        var rangeBits = 12 + ranges.Sum(x => x.Start == x.End ? 17 : 33);
        w.Put(max, 16);
        if (rangeBits < max && ranges.Count < 4096)
        {
            w.Put(1, 1);
            w.Put(ranges.Count, 12);
            foreach (var (start, end) in ranges)
            {
                w.Put(start == end ? 0 : 1, 1);
                w.Put(start, 16);
                if (start != end)
                {
                    w.Put(end, 16);
                }
            }

            return;
        }

        w.Put(0, 1);
        var lookup = new HashSet<int>(ids);
        for (var id = 1; id <= max; id++)
        {
            w.Put(lookup.Contains(id) ? 1 : 0, 1);
        }
    }

    private static byte[] Base64UrlDecode(string text)
    {
        var sb = new StringBuilder(text.Length + 3);
        foreach (var c in text)
        {
            // '+', '/' and '=' are refused, so standard or padded base64 is not accepted.
            sb.Append(c switch
            {
                '-' => '+',
                '_' => '/',
                _ when char.IsAsciiLetterOrDigit(c) => c,
                _ => throw new FormatException($"'{c}' is not a base64url character."),
            });
        }

        // One leftover character carries 6 bits, too few for a byte. Two or three are filled up
        // with '=' below, as FromBase64String needs whole groups of four.
        if (sb.Length % 4 == 1)
        {
            throw new FormatException("The consent string has a bad length.");
        }

        while (sb.Length % 4 != 0)
        {
            sb.Append('=');
        }

        return Convert.FromBase64String(sb.ToString());
    }

    private static string Base64UrlEncode(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    private sealed class BitReader(byte[] bytes)
    {
        private long _at;

        public long Long(int width)
        {
            // Checked for the whole field before moving, so a failed read leaves the position as
            // it was.
            if (_at + width > (long)bytes.Length * 8)
            {
                throw new FormatException($"The consent string ends at bit {bytes.Length * 8}, before a {width}-bit field at bit {_at}.");
            }

            long value = 0;
            for (var i = 0; i < width; i++, _at++)
            {
                // The highest bit comes first: at bit 10, byte 1 is shifted right by 5, which
                // gives its third bit from the top.
                value = (value << 1) | (uint)((bytes[_at >> 3] >> (7 - (int)(_at & 7))) & 1);
            }

            return value;
        }

        public int Int(int width) => (int)Long(width);

        public bool Bool() => Long(1) == 1;

        public TcfIdSet Field(int width)
        {
            var ids = new List<int>();
            for (var id = 1; id <= width; id++)
            {
                if (Bool())
                {
                    ids.Add(id);
                }
            }

            return new TcfIdSet(ids);
        }

        public string Letters()
        {
            // A is 0, so "EN" is 4 and 13; six bits reach 63, hence the check.
            var a = Int(6);
            var b = Int(6);
            if (a > 25 || b > 25)
            {
                throw new FormatException("A two-letter code holds a value above Z.");
            }

            return new string([(char)('A' + a), (char)('A' + b)]);
        }
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = new();
        /// <summary>
        /// Bits written so far. A byte is added when this is a multiple of 8, and the low three
        /// bits give the place inside the last byte.
        /// </summary>
        private int _bits;

        public void Put(long value, int width)
        {
            // The width test keeps 1L << width from turning negative at 63, where any non-negative
            // long fits.
            if (value < 0 || (width < 63 && value >= 1L << width))
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"{value} does not fit in {width} bits.");
            }

            for (var i = width - 1; i >= 0; i--, _bits++)
            {
                if ((_bits & 7) == 0)
                {
                    _bytes.Add(0);
                }

                if (((value >> i) & 1) != 0)
                {
                    _bytes[^1] |= (byte)(0x80 >> (_bits & 7));
                }
            }
        }

        public void Field(TcfIdSet set, int width)
        {
            // Ids above the width are not written: purpose 30 in a 24-bit field leaves no trace
            // and raises no exception.
            for (var id = 1; id <= width; id++)
            {
                Put(set.Contains(id) ? 1 : 0, 1);
            }
        }

        public void Letters(string code)
        {
            if (code is not { Length: 2 } || !char.IsAsciiLetterUpper(code[0]) || !char.IsAsciiLetterUpper(code[1]))
            {
                throw new ArgumentException("A two-letter code is two capital letters.", nameof(code));
            }

            Put(code[0] - 'A', 6);
            Put(code[1] - 'A', 6);
        }

        /// <summary>
        /// Unused low bits of the last byte stay zero.
        /// </summary>
        public byte[] ToArray() => _bytes.ToArray();
    }
}
