/*
 * Builds a new, enabled and auto-initialised value-event settings object on each call, logging at
 * LogLevel.All.
 */
using Keystel.DaraDozuroru;
using Velkit.ValueEvents;

namespace Keystel.Settings;

public static class UserValueEventSettingProvider
{
    public static UserValueEventSetting Provide() => new()
    {
        AutoInit = true,
        Enable = true,
        LogLevel = LogLevel.All,
        Debug = false,
    };
}
