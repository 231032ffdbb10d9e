/*
 * Builds the final form of an analytics event and hands it to an AnalysisModule. The extension
 * method checks the name and parameters, lets the module veto the event by name, then copies the
 * caller's array and appends network, time and id. DynamicCondition holds one module and one
 * filter, so events sent through it take this same path with that filter, while user properties go
 * straight to the module.
 */
using Velkit.Core;

namespace Velkit.Analysis;

public static partial class AnalysisExtension
{
    internal const string NetStatusKey = "lib_net_status";
    internal const string TimestampKey = "lib_event_timestamp";
    internal const string EventIdKey = "lib_event_id";
    internal const string UnknownNetwork = "network-unknown";

    /// <summary>
    /// Validates (debug packages), applies the reporting window, adds the three common parameters and hands the
    /// event to the module's dispatch. Only the validation throws to the caller.
    /// </summary>
    public static void SendEvent(AnalysisModule module, ICondition.ConditionFilter? filter, string eventName, bool isSensitivity, EventParameter[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(module);
        parameters ??= [];
        // Runs before IsFilter, so even an event that the window drops is validated. Only the
        // caller's parameters are checked, not the three added below.
        EventUtility.CheckEvent(eventName, parameters);
        if (module.IsFilter(eventName))
        {
            return;
        }

        // A new array keeps the caller's own untouched. With 2 parameters it has length 5: the
        // caller's sit at 0 and 1, the added ones at 2 to 4.
        var extended = new EventParameter[parameters.Length + 3];
        Array.Copy(parameters, extended, parameters.Length);
        var network = PlatformApplication.Application.GetNetwork();
        extended[parameters.Length] = new EventParameter(NetStatusKey, string.IsNullOrEmpty(network) ? UnknownNetwork : network);
        extended[parameters.Length + 1] = new EventParameter(TimestampKey, TimeUtil.TimeMilliseconds);
        extended[parameters.Length + 2] = new EventParameter(EventIdKey, Guid.NewGuid().ToString());
        module.SendEvent(filter, new EventInfo(eventName, isSensitivity, extended));
    }
}

/// <summary>A condition that lets events and properties reach only the platforms its filter accepts.</summary>
public sealed class DynamicCondition : ICondition
{
    private readonly AnalysisModule _module;
    private readonly ICondition.ConditionFilter _filter;

    public DynamicCondition(AnalysisModule module, ICondition.ConditionFilter filter)
    {
        _module = module ?? throw new ArgumentNullException(nameof(module));
        _filter = filter ?? throw new ArgumentNullException(nameof(filter));
    }

    public void SendEvent(string eventName, bool isSensitivity, EventParameter[] parameters) =>
        AnalysisExtension.SendEvent(_module, _filter, eventName, isSensitivity, parameters);

    public void SetUserProperty(string key, string? value) => _module.SetUserProperty(_filter, key, value);
}
