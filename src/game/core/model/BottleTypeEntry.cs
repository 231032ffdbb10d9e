namespace Tubrio.Game.Model;

/// <summary>Reads one <c>bottlesType</c> entry the way a bottle takes its type.</summary>
public static class BottleTypeEntry
{
    /// <summary>
    /// A decimal entry is the type itself; anything else is a cover whose colour is its first
    /// character's code minus 96. An empty entry stays Normal.
    /// </summary>
    public static (BottleType Type, BallColor CoverColor) Parse(string? entry)
    {
        if (string.IsNullOrEmpty(entry))
        {
            return (BottleType.Normal, BallColor.Empty);
        }

        if (int.TryParse(entry, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            return ((BottleType)value, BallColor.Empty);
        }

        return (BottleType.Cover, (BallColor)(entry[0] - 96));
    }
}
