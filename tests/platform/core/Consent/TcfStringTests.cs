/*
 * Checks TcfString by encoding consent data, parsing it back and feeding the parser damaged text.
 * The round trip compares the core fields and id sets over several id patterns. The other tests
 * expect a FormatException and nothing else, whether the text is cut short, uses the wrong
 * alphabet, is random or holds a vendor range that runs too far. That last input can't come from
 * Encode, so the test decodes a valid string to bytes, patches one field with the bit helpers at
 * the bottom and encodes it again.
 */
using Engine.Ump;

namespace Platform.Core.Tests.Consent;

public sealed class TcfStringTests
{
    /// <summary>
    /// The vendor sets go from empty, through one id and many short runs (1-2, 4-5, 7-8 and so on),
    /// to long runs ending in 65535, the largest id a 16-bit field can hold.
    /// </summary>
    public static TheoryData<int[], int[]> Cases => new()
    {
        { [], [] },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], [755] },
        { [1, 3], Enumerable.Range(1, 300).Where(i => i % 3 != 0).ToArray() },
        { [24], [.. Enumerable.Range(10, 200), .. Enumerable.Range(5000, 40), 65535] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Encoded_strings_parse_back_to_the_same_core(int[] purposes, int[] vendors)
    {
        // Created and LastUpdated are beyond the range of int, so the expected tuple below needs
        // its L suffix.
        var core = new TcfCore
        {
            Created = 17_986_787_186, LastUpdated = 17_986_787_190, CmpId = 300, CmpVersion = 7, ConsentScreen = 2, ConsentLanguage = "FR",
            VendorListVersion = 48, PurposesConsent = new TcfIdSet(purposes), VendorConsents = new TcfIdSet(vendors), PublisherCC = "DE",
            SpecialFeatureOptIns = new TcfIdSet([1]), VendorLegitimateInterests = new TcfIdSet([2, 755]),
        };
        var text = TcfString.Encode(core);
        // The text carries no base64 padding, which is why Pad has to restore it before Convert
        // can decode such a string.
        Assert.DoesNotContain('=', text);
        // A further dot-separated segment is added, so the core must read the same with more text
        // behind it.
        var back = TcfString.Parse(text + ".YAAAAAAAAAA");
        Assert.Equal((2, 300, 7, 2, "FR", 48, "DE", 17_986_787_186L), (back.Version, back.CmpId, back.CmpVersion, back.ConsentScreen, back.ConsentLanguage, back.VendorListVersion, back.PublisherCC, back.Created));
        Assert.Equal(purposes, back.PurposesConsent.Ids);
        Assert.Equal(vendors.Order(), back.VendorConsents.Ids);
        Assert.Equal([2, 755], back.VendorLegitimateInterests.Ids);
        Assert.True(back.SpecialFeatureOptIns.Contains(1));
        // True only for the second case. In the others 755 is missing from the set, and in the
        // empty one no id exists at all.
        Assert.Equal(vendors.Contains(755), back.VendorConsents.Contains(755));
    }

    [Fact]
    public void Every_truncation_of_a_valid_string_is_a_format_error()
    {
        var text = TcfString.Encode(new TcfCore { PurposesConsent = new TcfIdSet([1, 3]), VendorConsents = new TcfIdSet([755, 756, 900]) });
        // Tries every proper prefix, from the empty string to the text without its last character.
        // The full text is left out because it is valid.
        for (var length = 0; length < text.Length; length++)
        {
            Assert.Throws<FormatException>(() => TcfString.Parse(text[..length]));
        }
    }

    /// <summary>
    /// Covers null and blank text, then '+' from the plain base64 alphabet and '=' padding, neither
    /// of which belongs to the unpadded URL-safe form.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("   ")]
    [InlineData("CQwG+d6Q")]
    [InlineData("CQwGJd6=")]
    [InlineData("BOEFEAyOEFEAyAHABDENAI4AAAB9vABAASA")]
    public void Bad_text_is_a_format_error(string? text) => Assert.Throws<FormatException>(() => TcfString.Parse(text));

    [Fact]
    public void A_vendor_range_past_the_maximum_is_a_format_error()
    {
        // One range 700-800 under a maximum vendor id of 755.
        var text = TcfString.Encode(new TcfCore { VendorConsents = new TcfIdSet(Enumerable.Range(700, 56)) });
        // Convert reads only the plain, padded alphabet, so the URL-safe characters are mapped
        // back first. The reverse is done after the patch.
        var bytes = Convert.FromBase64String(Pad(text.Replace('-', '+').Replace('_', '/')));
        var end = FindRangeEnd(bytes, 755);
        Assert.True(end > 0);
        // Only the end id changes. The 56 ids from 700 end at 755, which is also the stored
        // maximum, so writing 800 puts the range past it.
        WriteBits(bytes, end, 16, 800);
        var broken = Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Contains("outside", Assert.Throws<FormatException>(() => TcfString.Parse(broken)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Random_strings_are_format_errors_and_nothing_else()
    {
        // The fixed seed repeats the same strings on each run, which keeps a failure reproducible.
        var rng = new Random(20);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var failures = 0;
        for (var i = 0; i < 300; i++)
        {
            var text = new string(Enumerable.Range(0, rng.Next(1, 80)).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray());
            try
            {
                TcfString.Parse(text);
            }
            catch (FormatException)
            {
                // Only FormatException is caught. Another exception type ends the test at once,
                // and a string that parses leaves the count below 300.
                failures++;
            }
        }

        Assert.Equal(300, failures);
    }

    /// <summary>
    /// The outer remainder keeps a complete length unchanged: 6 characters get 2 signs, while 8 get
    /// 0 and not 4.
    /// </summary>
    private static string Pad(string s) => s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '=');

    // The bit offset of the end id of the first range entry of the vendor-consent section.
    private static int FindRangeEnd(byte[] bytes, int maxVendor)
    {
        // The core fields ahead of this section have fixed widths, so its offset does not depend
        // on the values encoded.
        const int vendorSection = 213;
        // These checks confirm the layout before the offset is trusted: a 16-bit maximum id, a
        // flag for range encoding, a 12-bit entry count, then a flag marking the entry as a range.
        // The 16-bit start id follows, which puts the end id at bit 259.
        Assert.Equal(maxVendor, ReadBits(bytes, vendorSection, 16));
        Assert.Equal(1, ReadBits(bytes, vendorSection + 16, 1));
        Assert.Equal(1, ReadBits(bytes, vendorSection + 17 + 12, 1));
        return vendorSection + 17 + 12 + 1 + 16;
    }

    /// <summary>
    /// Reads the highest bit first. Bit 213, for instance, lies in byte 26 (213 &gt;&gt; 3) at
    /// position 5 from the left, so that byte is shifted right by 2.
    /// </summary>
    private static int ReadBits(byte[] b, int at, int width)
    {
        var v = 0;
        for (var i = 0; i < width; i++, at++)
        {
            v = (v << 1) | ((b[at >> 3] >> (7 - (at & 7))) & 1);
        }

        return v;
    }

    /// <summary>
    /// Clears bits as well as setting them, since the field already holds a value: going from 755
    /// to 800 must turn off the 128 bit, among others.
    /// </summary>
    private static void WriteBits(byte[] b, int at, int width, int value)
    {
        for (var i = width - 1; i >= 0; i--, at++)
        {
            var mask = (byte)(0x80 >> (at & 7));
            b[at >> 3] = ((value >> i) & 1) != 0 ? (byte)(b[at >> 3] | mask) : (byte)(b[at >> 3] & ~mask);
        }
    }
}
