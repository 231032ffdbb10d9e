using Engine;

namespace Languages.Library;

/// <summary>
/// Conversions between <see cref="LocalLanguage"/> and the platform's system-language number
/// (0..41 shared, 42 Hindi, 43 unrecognised).
/// </summary>
public static class LanguageExtension
{
    private const int LastShared = 41;
    private const int SystemHindi = 42;
    private const int SystemUnknown = AppInfo.UnknownLanguage;

    /// <summary>The platform's number for a device language; anything unrecognised is <see cref="LocalLanguage.Unknown"/>.</summary>
    public static LocalLanguage ToLocal(int systemLanguage) => systemLanguage switch
    {
        >= 0 and <= LastShared => (LocalLanguage)systemLanguage,
        // The platform's 42 is Hindi; reading it as Malay would show a Hindi speaker the wrong language.
        SystemHindi => LocalLanguage.Hindi,
        _ => LocalLanguage.Unknown,
    };

    /// <summary>The platform's number for a language; languages the platform has no number for give 43.</summary>
    public static int ToSystem(this LocalLanguage language) => (int)language switch
    {
        >= 0 and <= LastShared => (int)language,
        (int)LocalLanguage.Hindi => SystemHindi,
        // Malay has no platform number; reporting it as 42 would claim Hindi.
        _ => SystemUnknown,
    };

    /// <summary>The language a device number starts the game in: unrecognised devices start in English.</summary>
    internal static LocalLanguage StartLanguage(int systemLanguage)
    {
        var local = ToLocal(systemLanguage);
        return local == LocalLanguage.Unknown ? LocalLanguage.English : local;
    }
}
