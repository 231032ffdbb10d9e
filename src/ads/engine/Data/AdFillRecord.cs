/*
 * Holds the SQLite row of one loaded ad and, apart from it, a lock-free counter for ids. The fill
 * queries select rows by style and platform, take the row id as recency and rank by value. The two
 * types share no state.
 */
using System.Globalization;
using SQLite;

namespace Adwyn.Core;

/// <summary>One loaded ad, remembered for the price decisions of later loads.</summary>
[Table("AdFillRecord")]
public sealed class AdFillRecord : IEquatable<AdFillRecord>
{
    /// <summary>
    /// The database numbers rows as they are inserted; "latest" in the queries means the highest
    /// id, not the newest Timestamp.
    /// </summary>
    [PrimaryKey]
    [AutoIncrement]
    [Column("id")]
    public long Id { get; set; }

    [Column("key")]
    public string? Key { get; set; }

    /// <summary>
    /// Queries compare this column with the enum's number, so renumbering AdFormat would misread
    /// rows already stored.
    /// </summary>
    [Column("style")]
    public AdFormat AdFormat { get; set; }

    [Column("placement_id")]
    public string? PlacementId { get; set; }

    [Column("platform")]
    public Platform Platform { get; set; }

    [Column("unit_id")]
    public string? UnitId { get; set; }

    [Column("value")]
    public double Value { get; set; }

    [Column("timestamp")]
    public long Timestamp { get; set; }

    /// <summary>
    /// Value.Equals takes NaN as equal to NaN, which == would not, and so agrees with the hash.
    /// </summary>
    public bool Equals(AdFillRecord? other) =>
        other is not null && Id == other.Id && Key == other.Key && AdFormat == other.AdFormat && PlacementId == other.PlacementId
        && Platform == other.Platform && UnitId == other.UnitId && Value.Equals(other.Value) && Timestamp == other.Timestamp;

    public override bool Equals(object? obj) => obj is AdFillRecord other && Equals(other);

    /// <summary>
    /// Built from settable properties, Id included: a record changed while it sits in a hash set
    /// can no longer be found there.
    /// </summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var hash = Id.GetHashCode();
            hash = (hash * 397) ^ (Key?.GetHashCode(StringComparison.Ordinal) ?? 0);
            hash = (hash * 397) ^ (int)AdFormat;
            hash = (hash * 397) ^ (PlacementId?.GetHashCode(StringComparison.Ordinal) ?? 0);
            hash = (hash * 397) ^ (int)Platform;
            hash = (hash * 397) ^ (UnitId?.GetHashCode(StringComparison.Ordinal) ?? 0);
            hash = (hash * 397) ^ Value.GetHashCode();
            hash = (hash * 397) ^ Timestamp.GetHashCode();
            return hash;
        }
    }

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}, {8}: {9}, {10}: {11}, {12}: {13}, {14}: {15}",
        "Id", Id, "Key", Key, "AdFormat", AdFormat, "PlacementId", PlacementId, "Platform", (int)Platform, "UnitId", UnitId, "Value", Value, "Timestamp", Timestamp);
}

/// <summary>Process-unique ids of the ad clients (their native handles); safe from any thread.</summary>
public sealed class UniqueIdGenerator
{
    public static readonly UniqueIdGenerator Shared = new();

    private long _nextId = 1;

    public UniqueIdGenerator()
    {
    }

    internal UniqueIdGenerator(long nextId) => _nextId = nextId;

    /// <summary>
    /// Returns the value it replaces, so a default generator starts with 1. If another thread moves
    /// the counter between the read and the exchange, the exchange fails and the loop tries again.
    /// After long.MaxValue is handed out, the next id is 1.
    /// </summary>
    public long Generate()
    {
        while (true)
        {
            var current = Interlocked.Read(ref _nextId);
            var next = current == long.MaxValue ? 1 : current + 1;
            if (Interlocked.CompareExchange(ref _nextId, next, current) == current)
            {
                return current;
            }
        }
    }
}
