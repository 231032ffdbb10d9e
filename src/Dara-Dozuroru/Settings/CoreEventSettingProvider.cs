/*
 * Builds a new event setting on each call, enabled and self-initialising, with Debug off.
 */
using Keystel.DaraDozuroru;
using Velkit.ValueEvents;

namespace Keystel.Settings;

public static class CoreEventSettingProvider
{
    public static CoreEventSetting Provide() => new()
    {
        AutoInit = true,
        Enable = true,
        LogLevel = LogLevel.All,
        Debug = false,
    };
}
