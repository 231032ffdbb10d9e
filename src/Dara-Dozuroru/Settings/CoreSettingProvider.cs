/*
 * Builds a new core setting on each call, with dependency checks switched on.
 */
using Keystel.DaraDozuroru;
using Velkit.Core;

namespace Keystel.Settings;

public static class CoreSettingProvider
{
    public static CoreSetting Provide() => new()
    {
        LogLevel = LogLevel.All,
        CheckDependencies = true,
    };
}
