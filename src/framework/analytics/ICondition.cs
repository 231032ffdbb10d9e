using Keystel.DaraDozuroru;

namespace Velkit.Analysis;

/// <summary>Where events and user properties are sent.</summary>
public interface ICondition
{
    /// <summary>True lets an event or property go to the services of that platform.</summary>
    delegate bool ConditionFilter(Platform platform);

    void SendEvent(string eventName, bool isSensitivity, EventParameter[] parameters);

    void SetUserProperty(string key, string? value);
}

/// <summary>The analytics package.</summary>
public interface IAnalysis : ICondition, IAwaitInit, IStatus, IAPI
{
    ICondition CreateCondition(ICondition.ConditionFilter? filter);

    event EventHandler<EventInfo>? OnSendEvent;

    UserProfile? GetUserProfile();
}
