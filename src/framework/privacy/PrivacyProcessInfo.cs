/*
 * Holds the stored answer, the version it was given for, and the result and time of the last
 * version check. PrivacyModule changes it through ProceedPrivacy, while CheckStart and
 * CheckCompleted bracket a version check; saving is left to the caller.
 */
using Engine;
using Velkit.Core;

namespace Velkit.Analysis;

/// <summary>The persisted consent record; field names are the stored JSON keys.</summary>
[Serializable]
public class PrivacyProcessInfo
{
    [SerializedField]
    private float proceedPrivacyVersion;

    [SerializedField]
    private float latestPrivacyVersion;

    [SerializedField]
    private bool privacyIsAgreed;

    [SerializedField]
    private long lastCheckedTimestamp;

    public PrivacyProcessInfo()
    {
    }

    public PrivacyProcessInfo(float agreedVersion, bool privacyIsAgreed)
    {
        proceedPrivacyVersion = agreedVersion;
        this.privacyIsAgreed = privacyIsAgreed;
    }

    public float ProceedPrivacyVersion => proceedPrivacyVersion;

    public float LatestPrivacyVersion => latestPrivacyVersion;

    public bool PrivacyIsAgreed => privacyIsAgreed;

    public long LastCheckedTimestamp => lastCheckedTimestamp;

    /// <summary>
    /// Stamped at the start and not touched by CheckCompleted, so an attempt that never completes
    /// still counts as the last check.
    /// </summary>
    public void CheckStart() => lastCheckedTimestamp = TimeUtil.TimeMilliseconds;

    /// <summary>An agreement above the current version is lowered to it; a lower one stays.</summary>
    public void CheckCompleted(float latestVersion, float settingVersion)
    {
        // An agreed 2.0 with latest 1.2 and setting 1.0 becomes 1.2; an agreed 1.0 stays 1.0.
        proceedPrivacyVersion = Math.Min(proceedPrivacyVersion, Math.Max(latestVersion, settingVersion));
        latestPrivacyVersion = latestVersion;
    }

    public void ProceedPrivacy(bool agree, float version)
    {
        if (agree)
        {
            // A refusal keeps the version of the earlier agreement.
            proceedPrivacyVersion = version;
        }

        privacyIsAgreed = agree;
    }
}
