namespace Keystel.Archive;

/// <summary>The in-memory entry of one key: where its live record is and what it holds.</summary>
public struct Value
{
    public byte TypeId { get; set; }

    public int Offset { get; set; }

    public int FormatLength { get; set; }

    public object? Data { get; set; }

    public static implicit operator DataAction(Value value) => new()
    {
        Delete = false,
        Offset = value.Offset,
        TypeId = value.TypeId,
        Value = value.Data,
    };
}

/// <summary>One queued file write: a whole record, or a 4-byte delete marker.</summary>
public sealed class DataAction
{
    public bool Delete { get; set; }

    public int Offset { get; set; }

    public byte[]? Data { get; set; }

    public string? Key { get; set; }

    public object? Value { get; set; }

    public byte TypeId { get; set; }

    public static implicit operator Value(DataAction action) => new()
    {
        TypeId = action.TypeId,
        Offset = action.Offset,
        FormatLength = action.Data is null ? 0 : Math.Max(0, action.Data.Length - 4),
        Data = action.Value,
    };

    /// <summary>True when both write the same span of the file.</summary>
    public bool Compare(DataAction other) =>
        Offset == other.Offset && (Data?.Length ?? 0) == (other.Data?.Length ?? 0);
}

/// <summary>What a walk over a file image, or a rewrite, leaves.</summary>
public sealed class FileHandle
{
    public Dictionary<string, Value>? DataFromFile { get; set; }

    public int FileLength { get; set; }

    public int GarbageCount { get; set; }

    public bool OccurError { get; set; }
}
