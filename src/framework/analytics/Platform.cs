namespace Velkit.Analysis;

/// <summary>The analytics platforms; a filter is asked about one at a time.</summary>
[Flags]
public enum Platform
{
    Firebase = 1,
    Facebook = 2,
    ThinkingData = 4,
}
