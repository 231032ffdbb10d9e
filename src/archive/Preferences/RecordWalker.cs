/*
 * Reads records one after another, each a 4-byte length word followed by that many bytes, and
 * collects the live ones by key. Any exception while reading a record ends the walk and sets
 * OccurError, so the caller keeps what came before it.
 */
using Engine;

namespace Keystel.Archive;

/// <summary>Turns a whole file image into the archive's table, stopping at the first bad record.</summary>
internal static class RecordWalker
{
    public const int MaxImageLength = 1_048_576;

    public static FileHandle Walk(byte[] bytes, bool quiet = false)
    {
        if (bytes.Length > MaxImageLength)
        {
            throw new NotSupportedException($"bytes is too large!=>{bytes.Length}");
        }

        var table = new Dictionary<string, Value>();
        var handle = new FileHandle { DataFromFile = table };
        var offset = 0;
        while (offset < bytes.Length)
        {
            try
            {
                if (bytes.Length - offset < 4)
                {
                    throw new InvalidDataException($"Record length word cut short at {offset}.");
                }

                var word = DataClient.Decode(bytes, offset);
                if (word < 0)
                {
                    throw new InvalidDataException($"Record length word at {offset} has its top bit set.");
                }

                var (deleted, length) = DataClient.ToFlag(bytes, offset);
                // The sum is made in long so that a large length cannot wrap around. In a 40-byte
                // image, a record at 24 may have length 12 (24 + 12 + 4 = 40) but not 13.
                if ((long)offset + length + 4 > bytes.Length)
                {
                    throw new InvalidDataException($"Record at {offset} runs past the end of the file.");
                }

                if (deleted)
                {
                    // Deleted records add to the count that can trigger a compaction after
                    // loading; their content is not read.
                    handle.GarbageCount++;
                }
                else
                {
                    if (length < 5)
                    {
                        throw new InvalidDataException($"Record at {offset} is shorter than its header.");
                    }

                    var (key, value) = DataClient.ReadBytes(bytes, offset, length);
                    // A later record of the same key replaces the earlier one, so the last write
                    // wins.
                    table[key] = value;
                }

                offset += length + 4;
                // Moves only past good records, so after damage it marks where the bad one starts.
                handle.FileLength = offset;
            }
            catch (Exception e)
            {
                handle.OccurError = true;
                if (!quiet)
                {
                    EngineLog.Warning("Load From File failed." + e.Message + "stacktrace:" + e.StackTrace);
                }

                break;
            }
        }

        return handle;
    }
}
