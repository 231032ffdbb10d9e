/*
 * Stores a value as tagged bytes by way of the engine's JSON text. Serialize parses that text and
 * WriteElement walks it recursively, writing a one-byte tag and then the payload. Deserialize
 * checks the leading version byte, has ReadElement replay the tags into a JSON writer, and gives
 * the rebuilt text to EngineJson. WriteElement and ReadElement must agree tag for tag, because
 * nothing in the stream lets a reader find its place again after a mismatch.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Keystel.Archive;

/// <summary>
/// A compact binary form of the engine-JSON field model. It only ever builds the archive's own stored
/// type, so an edited file can at worst fail to read; it cannot make the reader construct other types.
/// </summary>
internal sealed class BinaryObjectFormatter<T>
{
    /// <summary>
    /// Goes out as the first byte and is compared on reading. If the layout or a tag number changes
    /// while this stays the same, older files are misread instead of refused.
    /// </summary>
    private const byte Version = 1;
    private const byte TagNone = 0;
    private const byte TagFalse = 1;
    private const byte TagTrue = 2;
    private const byte TagNumber = 3;
    private const byte TagText = 4;
    private const byte TagArray = 5;
    private const byte TagObject = 6;
    /// <summary>
    /// The top value has depth 0, so depth 64 is still read and 65 throws. This fits the writing
    /// side, where JsonDocument.Parse by default accepts 64 nested containers, whose innermost
    /// items sit at depth 64.
    /// </summary>
    private const int MaxDepth = 64;

    public byte[] Serialize(T? value)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Version);
            if (value is null)
            {
                writer.Write(TagNone);
            }
            else
            {
                // For example, {"a":5} becomes 01, 06, 01 00 00 00, 01 61, 03, 01 35: version,
                // object tag, member count, length-prefixed name, number tag, length-prefixed
                // digits.
                using var document = JsonDocument.Parse(EngineJson.ToJson(value));
                WriteElement(writer, document.RootElement);
            }
        }

        return stream.ToArray();
    }

    public T? Deserialize(Stream stream)
    {
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        var version = reader.ReadByte();
        if (version != Version)
        {
            throw new InvalidDataException($"Unknown binary archive version {version}.");
        }

        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            if (!ReadElement(reader, json, 0))
            {
                return default;
            }
        }

        // The JSON writer buffers its output, so the text is complete only after the using block
        // above has disposed it.
        return (T?)EngineJson.FromJson(Encoding.UTF8.GetString(buffer.ToArray()), typeof(T));
    }

    private static void WriteElement(BinaryWriter writer, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                writer.Write(TagObject);
                // The count goes ahead of the members because the reader has no end marker and
                // loops exactly this many times.
                writer.Write(element.EnumerateObject().Count());
                foreach (var member in element.EnumerateObject())
                {
                    writer.Write(member.Name);
                    WriteElement(writer, member.Value);
                }

                break;
            case JsonValueKind.Array:
                writer.Write(TagArray);
                writer.Write(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                {
                    WriteElement(writer, item);
                }

                break;
            case JsonValueKind.String:
                writer.Write(TagText);
                writer.Write(element.GetString()!);
                break;
            case JsonValueKind.Number:
                // The number's own text keeps 64-bit integers and round-trip floats exact.
                writer.Write(TagNumber);
                writer.Write(element.GetRawText());
                break;
            case JsonValueKind.True:
                writer.Write(TagTrue);
                break;
            case JsonValueKind.False:
                writer.Write(TagFalse);
                break;
            // JSON null lands here. Below the top level ReadElement turns the tag back into a
            // null.
            default:
                writer.Write(TagNone);
                break;
        }
    }

    /// <summary>False when the stream holds no value at its top.</summary>
    private static bool ReadElement(BinaryReader reader, Utf8JsonWriter json, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidDataException("Binary archive nests too deep.");
        }

        var tag = reader.ReadByte();
        switch (tag)
        {
            case TagNone:
                if (depth == 0)
                {
                    return false;
                }

                json.WriteNullValue();
                break;
            case TagFalse:
                json.WriteBooleanValue(false);
                break;
            case TagTrue:
                json.WriteBooleanValue(true);
                break;
            case TagNumber:
                var number = reader.ReadString();
                // Parsing keeps the stored text from reaching the output unchecked: "12" passes,
                // "[1]" parses but fails the kind test, and text that is not JSON makes Parse
                // throw.
                using (var parsed = JsonDocument.Parse(number))
                {
                    if (parsed.RootElement.ValueKind != JsonValueKind.Number)
                    {
                        throw new InvalidDataException("Binary archive holds a bad number.");
                    }

                    parsed.RootElement.WriteTo(json);
                }

                break;
            case TagText:
                json.WriteStringValue(reader.ReadString());
                break;
            case TagArray:
                var items = ReadCount(reader);
                json.WriteStartArray();
                for (var i = 0; i < items; i++)
                {
                    // The result can be ignored, since false is returned only at depth 0.
                    ReadElement(reader, json, depth + 1);
                }

                json.WriteEndArray();
                break;
            case TagObject:
                var members = ReadCount(reader);
                json.WriteStartObject();
                for (var i = 0; i < members; i++)
                {
                    json.WritePropertyName(reader.ReadString());
                    ReadElement(reader, json, depth + 1);
                }

                json.WriteEndObject();
                break;
            default:
                throw new InvalidDataException($"Binary archive holds an unknown tag {tag}.");
        }

        return true;
    }

    private static int ReadCount(BinaryReader reader)
    {
        var count = reader.ReadInt32();
        // An item takes at least one byte, so a count above the stream's length cannot be genuine.
        // In an 11-byte stream 12 is refused here, while 11 passes and runs into the end of the
        // stream later. The stream must be able to report its length.
        if (count < 0 || count > reader.BaseStream.Length)
        {
            throw new InvalidDataException($"Binary archive holds a bad count {count}.");
        }

        return count;
    }
}
