/*
 * Turns single values into the bytes kept in archive records and back, with one stateless coder
 * per value type. DataCoders finds a coder by CLR type when a value is stored, or by the numeric
 * id when a record is read. Numbers are little-endian on every machine, and text is UTF-8. The id
 * from GetTypeId, the switches in ForTypeId and MinimumLength, and the literals in
 * PreferenceArchive's getters must agree, because ids are kept in files. ValueEquals decides
 * whether setting a value counts as a change.
 */
using System.Buffers.Binary;
using System.Text;

namespace Keystel.Archive;

public interface IDataCoder
{
    byte GetTypeId();
}

public interface IDataCoder<T> : IDataCoder
{
    byte[] Encode(T value);

    /// <summary>
    /// The fixed-width coders ignore dataLength and read their own width from offset, so the caller
    /// must first check that the record holds that many bytes; MinimumLength gives the number.
    /// </summary>
    T Decode(byte[] data, int offset, int dataLength);

    /// <summary>
    /// PreferenceArchive.SetValue drops a set when this returns true, so a coder that is too
    /// lenient loses changes.
    /// </summary>
    bool ValueEquals(T b1, T b2);
}

/// <summary>Writes a value straight into a record buffer, so a record costs one allocation.</summary>
internal interface IRecordValueWriter<in T>
{
    /// <summary>Bytes the value needs; -1 when the value has no fixed width and must be encoded.</summary>
    int FixedSize { get; }

    /// <summary>
    /// The destination must hold FixedSize bytes, or the encoded length when FixedSize is -1; a
    /// shorter span makes the write throw.
    /// </summary>
    void Write(T value, Span<byte> destination);
}

internal static class FloatTolerance
{
    // The single-precision value of 0.0001, also used widened for doubles.
    public const float Value = 0.0001f;
}

public sealed class BoolDataCoder : IDataCoder<bool>, IRecordValueWriter<bool>
{
    public byte[] Encode(bool value) => [value ? (byte)1 : (byte)0];

    /// <summary>
    /// Any non-zero byte reads as true, although Encode writes only 0 or 1.
    /// </summary>
    public bool Decode(byte[] data, int offset, int dataLength) => data[offset] != 0;

    public bool ValueEquals(bool b1, bool b2) => b1 == b2;

    public byte GetTypeId() => 1;

    int IRecordValueWriter<bool>.FixedSize => 1;


    void IRecordValueWriter<bool>.Write(bool value, Span<byte> destination) => destination[0] = value ? (byte)1 : (byte)0;
}

public sealed class IntDataCoder : IDataCoder<int>, IRecordValueWriter<int>
{
    public byte[] Encode(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    public int Decode(byte[] data, int offset, int dataLength) => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(offset, 4));

    public bool ValueEquals(int b1, int b2) => b1 == b2;

    public byte GetTypeId() => 2;

    int IRecordValueWriter<int>.FixedSize => 4;


    void IRecordValueWriter<int>.Write(int value, Span<byte> destination) => BinaryPrimitives.WriteInt32LittleEndian(destination, value);
}

public sealed class FloatDataCoder : IDataCoder<float>, IRecordValueWriter<float>
{
    public byte[] Encode(float value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        return bytes;
    }

    public float Decode(byte[] data, int offset, int dataLength) => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(offset, 4));

    /// <summary>
    /// The comparison is with the stored value, so small steps add up: from 1.0, a set to 1.00006
    /// is dropped, but a following set to 1.00012 is stored. NaN never equals NaN here, so setting
    /// it again counts as a change.
    /// </summary>
    public bool ValueEquals(float b1, float b2) => MathF.Abs(b1 - b2) < FloatTolerance.Value;

    public byte GetTypeId() => 3;

    int IRecordValueWriter<float>.FixedSize => 4;


    void IRecordValueWriter<float>.Write(float value, Span<byte> destination) => BinaryPrimitives.WriteSingleLittleEndian(destination, value);
}

public sealed class LongDataCoder : IDataCoder<long>, IRecordValueWriter<long>
{
    public byte[] Encode(long value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return bytes;
    }

    public long Decode(byte[] data, int offset, int dataLength) => BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(offset, 8));

    public bool ValueEquals(long b1, long b2) => b1 == b2;

    public byte GetTypeId() => 4;

    int IRecordValueWriter<long>.FixedSize => 8;


    void IRecordValueWriter<long>.Write(long value, Span<byte> destination) => BinaryPrimitives.WriteInt64LittleEndian(destination, value);
}

public sealed class DoubleDataCoder : IDataCoder<double>, IRecordValueWriter<double>
{
    public byte[] Encode(double value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
        return bytes;
    }

    public double Decode(byte[] data, int offset, int dataLength) => BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(offset, 8));

    /// <summary>
    /// The single-precision tolerance is widened, so doubles that differ by less than about 0.0001
    /// count as unchanged too.
    /// </summary>
    public bool ValueEquals(double b1, double b2) => Math.Abs(b1 - b2) < (double)FloatTolerance.Value;

    public byte GetTypeId() => 5;

    int IRecordValueWriter<double>.FixedSize => 8;


    void IRecordValueWriter<double>.Write(double value, Span<byte> destination) => BinaryPrimitives.WriteDoubleLittleEndian(destination, value);
}

public sealed class TextDataCoder : IDataCoder<string>, IRecordValueWriter<string>
{
    public byte[] Encode(string value) => Encoding.UTF8.GetBytes(value);

    /// <summary>
    /// A dataLength of 0 gives an empty string, which is why MinimumLength asks for no bytes for
    /// text.
    /// </summary>
    public string Decode(byte[] data, int offset, int dataLength) => Encoding.UTF8.GetString(data, offset, dataLength);

    public bool ValueEquals(string b1, string b2) => string.Equals(b1, b2, StringComparison.Ordinal);

    public byte GetTypeId() => 6;

    int IRecordValueWriter<string>.FixedSize => -1;


    void IRecordValueWriter<string>.Write(string value, Span<byte> destination) => Encoding.UTF8.GetBytes(value, destination);
}

public sealed class BytesDataCoder : IDataCoder<byte[]>, IRecordValueWriter<byte[]>
{
    /// <summary>
    /// The clone keeps later changes to the caller's array out of the encoded bytes.
    /// </summary>
    public byte[] Encode(byte[] value) => (byte[])value.Clone();

    public byte[] Decode(byte[] data, int offset, int dataLength) => data.AsSpan(offset, dataLength).ToArray();

    public bool ValueEquals(byte[] b1, byte[] b2)
    {
        // A null array becomes an empty span, so without this test null and an empty array would
        // compare as equal.
        if (b1 is null || b2 is null)
        {
            return b1 is null && b2 is null;
        }

        return b1.AsSpan().SequenceEqual(b2);
    }

    public byte GetTypeId() => 7;

    int IRecordValueWriter<byte[]>.FixedSize => -1;


    void IRecordValueWriter<byte[]>.Write(byte[] value, Span<byte> destination) => value.CopyTo(destination);
}

/// <summary>The one shared table from value type to coder.</summary>
public static class DataCoders
{
    /// <summary>
    /// Filled once and never changed afterwards, so the main thread and pool tasks can read it
    /// together without a lock.
    /// </summary>
    private static readonly Dictionary<Type, IDataCoder> Table = new()
    {
        [typeof(bool)] = new BoolDataCoder(),
        [typeof(int)] = new IntDataCoder(),
        [typeof(float)] = new FloatDataCoder(),
        [typeof(long)] = new LongDataCoder(),
        [typeof(double)] = new DoubleDataCoder(),
        [typeof(string)] = new TextDataCoder(),
        [typeof(byte[])] = new BytesDataCoder(),
    };

    /// <summary>
    /// On false the coder is null despite its non-nullable type, so callers must test the result
    /// first.
    /// </summary>
    public static bool TryGet(Type type, out IDataCoder coder) => Table.TryGetValue(type, out coder!);

    /// <summary>
    /// An id outside 1 to 7 throws rather than guessing a type. A new coder needs an entry here as
    /// well as in Table.
    /// </summary>
    internal static IDataCoder ForTypeId(byte typeId) => typeId switch
    {
        1 => Table[typeof(bool)],
        2 => Table[typeof(int)],
        3 => Table[typeof(float)],
        4 => Table[typeof(long)],
        5 => Table[typeof(double)],
        6 => Table[typeof(string)],
        7 => Table[typeof(byte[])],
        _ => throw new NotSupportedException($"Not supported for typeId {typeId}"),
    };

    /// <summary>Fewest value bytes a record of this type id must carry to be read inside its own bounds.</summary>
    internal static int MinimumLength(byte typeId) => typeId switch
    {
        1 => 1,
        2 or 3 => 4,
        4 or 5 => 8,
        _ => 0,
    };
}
