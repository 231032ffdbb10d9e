/*
 * Builds new settings on each call; Domain is a bare host name without a scheme.
 */
using Keystel.DaraDozuroru;

namespace Keystel.Settings;

public static class DaraDozurorUettingsProvider
{
    public static DaraDozurorUettings Provide() => new()
    {
        Domain = "api.tubrio.example",
        LogLevel = LogLevel.Info | LogLevel.Warn | LogLevel.Error | LogLevel.Fatal,
    };
}
