/*
 * Pins the byte layout of one archive record and the walk that turns a run of records into a
 * table. DataClient encodes and decodes single records, the coder classes decide when two values
 * count as equal, and PreferenceArchive.Bytes2FileHandle walks a whole image. Expected bytes are
 * written out by hand as hex, so a change that alters encoder and decoder alike still fails here.
 * The tests go from single records, through limits and refusals, to whole images with deleted,
 * repeated or damaged records.
 */
using System.Text;
using Engine;

namespace Keystel.Archive.Tests;

/// <summary>
/// No test in this class reads Headless, so no host is booted; the base class supplies only the log
/// capture that Logged searches.
/// </summary>
public class RecordFormatTests : ArchiveTestBase
{
    /// <summary>
    /// A record is a little-endian length word, a type id byte, a four-byte key length, the UTF-8
    /// key and then the value up to the end. The length word leaves itself out: for "abc" and 7 it
    /// is 1 + 4 + 3 + 4 = 12, or 0C, and the whole record has 16 bytes. Text and byte values carry
    /// no length of their own, so an empty one simply ends after the key.
    /// </summary>
    public static TheoryData<string, object, string> Vectors => new()
    {
        // key, value, expected record bytes
        { "abc", 7, "0C000000 02 03000000 616263 07000000" },
        { "k", true, "07000000 01 01000000 6B 01" },
        { "k", false, "07000000 01 01000000 6B 00" },
        { "k", string.Empty, "06000000 06 01000000 6B" },
        { string.Empty, 0, "09000000 02 00000000 00000000" },
        { "i", int.MinValue, "0A000000 02 01000000 69 00000080" },
        { "i", -1, "0A000000 02 01000000 69 FFFFFFFF" },
        { "f", 1.5f, "0A000000 03 01000000 66 0000C03F" },
        { "f", float.NegativeInfinity, "0A000000 03 01000000 66 000080FF" },
        { "l", long.MaxValue, "0E000000 04 01000000 6C FFFFFFFFFFFFFF7F" },
        { "l", long.MinValue, "0E000000 04 01000000 6C 0000000000000080" },
        { "d", -2.0, "0E000000 05 01000000 64 00000000000000C0" },
        { "t", "é中😀", "0F000000 06 01000000 74 C3A9 E4B8AD F09F9880" },
        { "键", "v", "09000000 06 03000000 E994AE 76" },
        { "b", new byte[] { 0, 255, 1 }, "09000000 07 01000000 62 00FF01" },
        { "b", Array.Empty<byte>(), "06000000 07 01000000 62" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void RecordsEncodeByteForByteAndReadBack(string key, object value, string expected)
    {
        // The id follows from the runtime type of the boxed value. The last arm stands for byte[],
        // the one remaining type in the vectors.
        var typeId = value switch
        {
            bool => (byte)1,
            int => (byte)2,
            float => (byte)3,
            long => (byte)4,
            double => (byte)5,
            string => (byte)6,
            _ => (byte)7,
        };
        // Each arm unboxes the value first, so that ToBytes is called with the real static type
        // and not with object.
        var typed = value switch
        {
            bool b => DataClient.ToBytes(key, b),
            int i => DataClient.ToBytes(key, i),
            float f => DataClient.ToBytes(key, f),
            long l => DataClient.ToBytes(key, l),
            double d => DataClient.ToBytes(key, d),
            string s => DataClient.ToBytes(key, s),
            _ => DataClient.ToBytes(key, (byte[])value),
        };

        Assert.Equal(Bytes.Hex(expected), typed);
        // The call that takes a boxed value and an explicit type id must give the same bytes as
        // the typed one.
        Assert.Equal(typed, DataClient.ToBytes(key, value, typeId));

        // The last argument is the length without the four-byte length word, 12 for the 16-byte
        // "abc" record, while the offset points at the length word itself.
        var (readKey, read) = DataClient.ReadBytes(typed, 0, typed.Length - 4);
        Assert.Equal(key, readKey);
        Assert.Equal(typeId, read.TypeId);
        Assert.Equal(0, read.Offset);
        Assert.Equal(typed.Length - 4, read.FormatLength);
        Assert.Equal(value, read.Data);
    }

    [Fact]
    public void LongTextRoundTripsAndDeleteMarkerKeepsTheLength()
    {
        // This character takes three bytes in UTF-8, so 100,000 of them give 300,000 value bytes.
        // The sum below adds 4 for the length word, 5 for type id and key length, and 4 for the
        // key "long".
        var text = new string('字', 100_000);
        var record = DataClient.ToBytes("long", text);
        Assert.Equal(4 + 5 + 4 + 300_000, record.Length);
        Assert.Equal(text, DataClient.ReadBytes(record, 0, record.Length - 4).Value.Data);

        // Read as little-endian, 0C000040 is 0x4000000C: bit 30 marks the record as deleted and
        // the lower bits still hold the length 12, so a reader can step over it.
        Assert.Equal(Bytes.Hex("0C000040"), DataClient.ToDeleteBytes(0x0C));
        var (deleted, length) = DataClient.ToFlag(Bytes.Hex("0C000040"), 0);
        Assert.True(deleted);
        Assert.Equal(0x0C, length);
    }

    [Fact]
    public void LengthsThatReachTheFlagBitAreRefused()
    {
        // The 6 is one type byte, four key length bytes and a one-byte key. The total is then
        // exactly 0x3FFFFFFF, the largest length that leaves bit 30 clear; one more value byte
        // gives 0x40000000 and is refused.
        Assert.Equal(0x3FFFFFFF, DataClient.CheckedFormatLength(1, 0x3FFFFFFF - 6));
        var error = Assert.Throws<ArgumentException>(() => DataClient.CheckedFormatLength(1, 0x3FFFFFFF - 5));
        Assert.Equal("Value is too long.", error.Message);
        Assert.Throws<ArgumentException>(() => DataClient.ToDeleteBytes(0x40000000));
    }

    [Fact]
    public void UnsupportedTypesAndIdsAreRefused()
    {
        Assert.Equal("Not supported type System.Int16.", Assert.Throws<NotSupportedException>(() => DataClient.GetDataCoder<short>()).Message);
        // The vectors use type ids 1 to 7, so 9 has no coder.
        Assert.Equal("Not supported for typeId 9", Assert.Throws<NotSupportedException>(() => DataClient.GetEncodeData(9, 1)).Message);
        var record = DataClient.ToBytes("k", 1);
        // The record holds an int, type id 2, and is asked for as a bool. FromBytes is given
        // offset 4, just past the length word, unlike ReadBytes, which starts on it.
        Assert.Equal("type not matched.", Assert.Throws<ArgumentException>(() => DataClient.FromBytes<bool>(record, 4, record.Length - 4)).Message);
    }

    /// <summary>
    /// The differences are about 0.00005 and 0.0002, on either side of the 0.0001 tolerance. NaN
    /// gives a NaN difference, for which a less-than test is false, so NaN does not even equal
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.00005f, true)]
    [InlineData(1.0f, 1.0002f, false)]
    [InlineData(float.NaN, float.NaN, false)]
    [InlineData(-0.0f, 0.0f, true)]
    public void FloatsCompareWithinTheTolerance(float a, float b, bool equal)
    {
        Assert.Equal(equal, new FloatDataCoder().ValueEquals(a, b));
        Assert.Equal(equal, new DoubleDataCoder().ValueEquals(a, b));
    }

    [Fact]
    public void ToleranceIsStrictAndWidenedForDoubles()
    {
        // Widened to double, 0.0001f is about 0.0000999999975, slightly below the double 0.0001. A
        // coder that compared with the double constant would call this difference equal and fail
        // the next assert.
        var tolerance = (double)0.0001f;
        Assert.False(new DoubleDataCoder().ValueEquals(0, tolerance));
        // BitDecrement gives the next smaller double, the largest difference that still counts as
        // equal.
        Assert.True(new DoubleDataCoder().ValueEquals(0, Math.BitDecrement(tolerance)));
        Assert.False(new FloatDataCoder().ValueEquals(0, 0.0001f));
    }

    [Fact]
    public void TextAndByteEqualityTellAbsentFromEmpty()
    {
        // Arrays are compared by content, since the two [1, 2] are separate instances. Null equals
        // null but not an empty array, and text keeps the same distinction below.
        var bytes = new BytesDataCoder();
        Assert.False(bytes.ValueEquals([], null!));
        Assert.True(bytes.ValueEquals(null!, null!));
        Assert.True(bytes.ValueEquals([1, 2], [1, 2]));
        Assert.False(bytes.ValueEquals([1, 2], [1, 3]));
        var text = new TextDataCoder();
        Assert.True(text.ValueEquals(null!, null!));
        Assert.False(text.ValueEquals(string.Empty, null!));
        Assert.False(text.ValueEquals("a", "A"));
    }

    [Fact]
    public void ABoolByteOtherThanZeroReadsTrue()
    {
        // The encoder writes 00 or 01 for a bool, but the reader takes a nonzero byte such as 02
        // as true.
        var record = Bytes.Hex("07000000 01 01000000 6B 02");
        Assert.Equal(true, DataClient.ReadBytes(record, 0, 7).Value.Data);
    }

    [Fact]
    public void IllFormedUtf8DecodesToReplacementCharacters()
    {
        // FF cannot occur in well-formed UTF-8. Decoding puts U+FFFD in its place and does not
        // throw, so the record still reads.
        var record = Bytes.Hex("07000000 06 01000000 6B FF");
        Assert.Equal("\uFFFD", DataClient.ReadBytes(record, 0, 7).Value.Data);
    }

    [Fact]
    public void WalkKeepsTheLaterRecordOfAKeyAndCountsDeletedOnes()
    {
        var first = DataClient.ToBytes("a", 1);
        var dead = DataClient.ToBytes("x", "gone");
        // Only the length word is overwritten. Type, key and value bytes stay, and the walk uses
        // the kept length to reach the next record.
        DataClient.ToDeleteBytes(dead.Length - 4).CopyTo(dead, 0);
        var second = DataClient.ToBytes("a", 2);
        var image = Bytes.Concat(first, dead, second);

        var handle = PreferenceArchive.Bytes2FileHandle(image);

        Assert.False(handle.OccurError);
        // Only the deleted record counts as garbage; the first record of "a", replaced by the
        // later one, does not.
        Assert.Equal(1, handle.GarbageCount);
        Assert.Equal(image.Length, handle.FileLength);
        var entry = Assert.Single(handle.DataFromFile!);
        Assert.Equal(2, entry.Value.Data);
        // Each of the three records is 14 bytes long, so the surviving entry starts at 14 + 14 =
        // 28, at its length word.
        Assert.Equal(first.Length + dead.Length, entry.Value.Offset);
    }

    [Fact]
    public void EmptyImageIsAnEmptyTable()
    {
        var handle = PreferenceArchive.Bytes2FileHandle([]);
        Assert.Empty(handle.DataFromFile!);
        Assert.Equal(0, handle.FileLength);
        Assert.Equal(0, handle.GarbageCount);
        Assert.False(handle.OccurError);
    }

    /// <summary>
    /// Each tail breaks one rule of the layout. For example, "cut" with "abcdef" makes 18 bytes
    /// whose length word says 14, but after the cut to 12 only 8 follow it. In the tail with the
    /// long key, the key claims 9 bytes where the 10-byte body leaves 5 after type id and key
    /// length.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedTails => new()
    {
        { "type id 8", Bytes.Hex("07000000 08 01000000 6B 01") },
        { "type id 0", Bytes.Hex("07000000 00 01000000 6B 01") },
        { "cut short", DataClient.ToBytes("cut", "abcdef")[..12] },
        { "length word cut short", Bytes.Hex("0700") },
        { "bit 31 set", Bytes.Hex("07000080 01 01000000 6B 01") },
        { "length past the end", Bytes.Hex("FF000000 01 01000000 6B 01") },
        { "key longer than the record", Bytes.Hex("0A000000 02 09000000 6B 01000000") },
        { "negative key length", Bytes.Hex("0A000000 02 FFFFFFFF 6B 01000000") },
        { "int shorter than 4 bytes", Bytes.Hex("07000000 02 01000000 6B 01") },
        { "shorter than a header", Bytes.Hex("02000000 01 00") },
        { "zero filled", new byte[64] },
        { "garbage", Encoding.ASCII.GetBytes("hello, this is not a record file") },
    };

    [Theory]
    [MemberData(nameof(DamagedTails))]
    public void DamagedRecordStopsTheWalkAndKeepsTheGoodPrefix(string why, byte[] tail)
    {
        var good1 = DataClient.ToBytes("one", 1);
        var good2 = DataClient.ToBytes("two", "2");
        // A third record after the damage must not be read, even if it looks valid.
        var after = DataClient.ToBytes("three", 3);
        // A record cut short can only be told at the end of the image.
        var image = why.Contains("cut short", StringComparison.Ordinal) ? Bytes.Concat(good1, good2, tail) : Bytes.Concat(good1, good2, tail, after);

        var handle = PreferenceArchive.Bytes2FileHandle(image);

        Assert.True(handle.OccurError, why);
        // FileLength stops after the last good record, at 16 + 13 = 29 bytes, and not at the end
        // of the image.
        Assert.Equal(good1.Length + good2.Length, handle.FileLength);
        Assert.Equal(["one", "two"], handle.DataFromFile!.Keys.ToArray());
        Assert.True(Logged(LogType.Warning, "Load From File failed."));
    }

    [Fact]
    public void ImagesAboveOneMebibyteAreNotWalked()
    {
        // Taking off the length word, the five header bytes and the one-byte key makes the record
        // exactly 1,048,576 bytes, the largest image that is still walked.
        var record = DataClient.ToBytes("k", new byte[1_048_576 - 4 - 5 - 1]);
        Assert.Equal(1_048_576, record.Length);
        Assert.False(PreferenceArchive.Bytes2FileHandle(record).OccurError);

        // One byte more throws, instead of returning a handle with OccurError set as damaged
        // records do.
        var tooLarge = new byte[1_048_577];
        Assert.Equal("bytes is too large!=>1048577", Assert.Throws<NotSupportedException>(() => PreferenceArchive.Bytes2FileHandle(tooLarge)).Message);
    }

    [Fact]
    public void ConversionsBetweenValueAndAction()
    {
        var action = new DataAction { Offset = 12, Data = new byte[10], TypeId = 2, Value = 5, Key = "k" };
        Value value = action;
        Assert.Equal((byte)2, value.TypeId);
        Assert.Equal(12, value.Offset);
        // FormatLength is the length of Data less the four-byte length word, 10 - 4 = 6. Without
        // data it is 0 and not -4, as the next conversion shows.
        Assert.Equal(6, value.FormatLength);
        Assert.Equal(5, value.Data);
        Value empty = new DataAction { Data = null };
        Assert.Equal(0, empty.FormatLength);

        // A Value does not carry the encoded bytes, so an action made from it has null Data and
        // must be given its bytes again before it can be written.
        DataAction back = value;
        Assert.False(back.Delete);
        Assert.Null(back.Data);
        // The other action has no key, value or type id and a separate array, yet it matches; a
        // different Data length is enough to make Compare false.
        Assert.True(action.Compare(new DataAction { Offset = 12, Data = new byte[10] }));
        Assert.False(action.Compare(new DataAction { Offset = 12, Data = new byte[11] }));
    }
}
