namespace Velkit.Analysis;

/// <summary>The one path of analytics events.</summary>
public static partial class AnalysisExtension
{
    public static void SendEvent(this IAnalysis source, string eventName, params EventParameter[] parameters) =>
        source.SendEvent(eventName, false, parameters);

    public static void SendEvent(this ICondition source, string eventName, params EventParameter[] parameters) =>
        source.SendEvent(eventName, false, parameters);

    /// <summary>True when the user has agreed to the current policy version.</summary>
    public static bool PrivacyIsProcessed(this IPrivacy source) => source.PrivacyAgreedVersion >= source.PrivacyVersion;
}
