/*
 * Converts between preference values and byte records. A record is a four-byte length word, a type
 * id byte, a four-byte key length, the UTF-8 key and the value bytes, with integers in the header
 * little-endian. The length word counts what follows it, and one of its bits marks the record as
 * deleted. The ToBytes methods build records; a reader splits the word with ToFlag and passes the
 * length to ReadBytes, which picks the coder by type id.
 */
using System.Buffers.Binary;
using System.Text;

namespace Keystel.Archive;

/// <summary>Encodes and decodes the records of a preference file.</summary>
public static class DataClient
{
    /// <summary>
    /// The bits below DeletedFlag, so a length within this limit can never set the flag by itself.
    /// </summary>
    internal const int MaxFormatLength = 0x3FFFFFFF;
    internal const int DeletedFlag = 0x40000000;
    /// <summary>
    /// Length word 4, type id 1 and key length 4. The 5 used elsewhere is this without the length
    /// word.
    /// </summary>
    internal const int HeaderSize = 9;

    public static void Encode(int value, byte[] bytes, int offset) =>
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset, 4), value);

    public static int Decode(byte[] bytes, int offset) =>
        BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset, 4));

    public static IDataCoder<T> GetDataCoder<T>()
    {
        if (!DataCoders.TryGet(typeof(T), out var coder))
        {
            throw new NotSupportedException($"Not supported type {typeof(T).FullName}.");
        }

        return coder as IDataCoder<T> ?? throw new ArgumentException($"The IDataCoder for type {typeof(T).FullName} is not matched. ");
    }

    public static byte[] ToBytes<T>(string key, T value)
    {
        var coder = GetDataCoder<T>();
        var keyLength = Encoding.UTF8.GetByteCount(key);
        // A coder with a fixed size writes straight into the record and saves a temporary array. A
        // negative FixedSize sends the value through Compose instead.
        if (coder is IRecordValueWriter<T> writer && writer.FixedSize >= 0)
        {
            var record = Allocate(keyLength, writer.FixedSize, coder.GetTypeId(), key);
            writer.Write(value, record.AsSpan(HeaderSize + keyLength));
            return record;
        }

        return Compose(key, keyLength, coder.GetTypeId(), coder.Encode(value));
    }

    public static byte[] ToBytes(string key, object? value, byte typeId)
    {
        var data = GetEncodeData(typeId, value);
        return Compose(key, Encoding.UTF8.GetByteCount(key), typeId, data);
    }

    /// <summary>
    /// The casts unbox, so the value must have exactly the type of its id: a boxed int under id 4
    /// throws instead of widening to long.
    /// </summary>
    public static byte[] GetEncodeData(byte typeId, object? value) => typeId switch
    {
        1 => new BoolDataCoder().Encode((bool)value!),
        2 => new IntDataCoder().Encode((int)value!),
        3 => new FloatDataCoder().Encode((float)value!),
        4 => new LongDataCoder().Encode((long)value!),
        5 => new DoubleDataCoder().Encode((double)value!),
        6 => new TextDataCoder().Encode((string)value!),
        7 => new BytesDataCoder().Encode((byte[])value!),
        _ => throw new NotSupportedException($"Not supported for typeId {typeId}"),
    };

    public static (bool Deleted, int FormatLength) ToFlag(byte[] bytes, int offset)
    {
        var word = Decode(bytes, offset);
        // The mask clears only the flag bit. The word 0x4000000B gives (true, 11).
        return ((word & DeletedFlag) != 0, word & unchecked((int)0xBFFFFFFF));
    }

    public static byte[] ToDeleteBytes(int formatLength)
    {
        if (formatLength > MaxFormatLength)
        {
            throw new ArgumentException("Value is too long.");
        }

        var bytes = new byte[4];
        // The length stays beside the flag, so ToFlag can still tell how far the deleted record
        // reaches. For 11 the bytes are 0B 00 00 40, meant to replace the length word alone.
        Encode(formatLength | DeletedFlag, bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Here offset points at the length word, while FromBytes expects the type id, hence the + 4 in
    /// each arm. The returned Value keeps the record's own start.
    /// </summary>
    public static (string Key, Value Value) ReadBytes(byte[] bytes, int offset, int formatLength)
    {
        var typeId = bytes[offset + 4];
        var (key, data) = typeId switch
        {
            1 => Box(FromBytes<bool>(bytes, offset + 4, formatLength)),
            2 => Box(FromBytes<int>(bytes, offset + 4, formatLength)),
            3 => Box(FromBytes<float>(bytes, offset + 4, formatLength)),
            4 => Box(FromBytes<long>(bytes, offset + 4, formatLength)),
            5 => Box(FromBytes<double>(bytes, offset + 4, formatLength)),
            6 => Box(FromBytes<string>(bytes, offset + 4, formatLength)),
            7 => Box(FromBytes<byte[]>(bytes, offset + 4, formatLength)),
            _ => throw new NotSupportedException(),
        };
        return (key, new Value { TypeId = typeId, Offset = offset, FormatLength = formatLength, Data = data });
    }

    public static (string Key, T Value) FromBytes<T>(byte[] bytes, int offset, int formatLength)
    {
        var coder = GetDataCoder<T>();
        if (bytes[offset] != coder.GetTypeId())
        {
            throw new ArgumentException("type not matched.");
        }

        var keyLength = Decode(bytes, offset + 1);
        // With formatLength 11 and a two-byte key, 11 - 2 - 5 leaves 4 value bytes.
        var dataLength = formatLength - keyLength - 5;

        // A record is read only inside its own bounds, whatever its length fields claim.
        if (keyLength < 0 || dataLength < DataCoders.MinimumLength(coder.GetTypeId())
            || (long)offset + formatLength > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(formatLength), "Record fields do not fit the record.");
        }

        var key = Encoding.UTF8.GetString(bytes, offset + 5, keyLength);
        return (key, coder.Decode(bytes, offset + 5 + keyLength, dataLength));
    }

    /// <summary>The record length word for K key bytes and D value bytes; refuses lengths the flag bit would reach.</summary>
    internal static int CheckedFormatLength(long keyLength, long dataLength)
    {
        // Added as long, so two large int lengths cannot wrap round and slip under the limit.
        var length = keyLength + dataLength + 5;
        if (length >= DeletedFlag)
        {
            throw new ArgumentException("Value is too long.");
        }

        return (int)length;
    }

    /// <summary>
    /// Boxes the value so that the differently typed arms in ReadBytes share one tuple type.
    /// </summary>
    private static (string, object?) Box<T>((string Key, T Value) record) => (record.Key, record.Value);

    /// <summary>
    /// Fills in the header and key and leaves the value bytes zero for the caller. keyLength must
    /// be the UTF-8 byte count of this same key, or the key will not fit its slot.
    /// </summary>
    private static byte[] Allocate(int keyLength, int dataLength, byte typeId, string key)
    {
        var formatLength = CheckedFormatLength(keyLength, dataLength);
        var record = new byte[formatLength + 4];
        Encode(formatLength, record, 0);
        record[4] = typeId;
        Encode(keyLength, record, 5);
        Encoding.UTF8.GetBytes(key, record.AsSpan(HeaderSize, keyLength));
        return record;
    }

    private static byte[] Compose(string key, int keyLength, byte typeId, byte[] data)
    {
        var record = Allocate(keyLength, data.Length, typeId, key);
        data.CopyTo(record, HeaderSize + keyLength);
        return record;
    }
}
