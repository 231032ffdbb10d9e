/*
 * Builds the analysis settings, with one variant for Android and one for Apple. Provide hands out
 * the Android variant, so a caller that wants the Apple values has to call ProvideApple itself.
 * Each call creates a new object. Only the Android path goes through ReadDevKey, which looks the
 * developer key up and logs a warning if there is none.
 */
using Engine;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Keystel.Settings;

public static class AnalysisSettingProvider
{
    /// <summary>The attribution developer key is a secret: it comes from this variable, else from the untracked secrets file.</summary>
    public const string DevKeyVariable = "TUBRIO_ATTRIBUTION_DEV_KEY";

    /// <summary>The key of the developer key in the data folder's secrets.json.</summary>
    public const string DevKeySecret = "attributionDevKey";

    public static AnalysisSetting Provide() => ProvideAndroid();

    /// <summary>
    /// The key is looked up again on each call, so calling this repeatedly without a key repeats
    /// the warning. A missing key does not stop the settings from being built.
    /// </summary>
    public static AnalysisSetting ProvideAndroid() => new()
    {
        AutoInit = true,
        Enable = true,
        LogLevel = LogLevel.All,
        PrivacySetting = new PrivacySetting
        {
            PrivacyType = PrivacyType.AgreeOrRefused,
            PrivacyVersion = 1.1f,
            TermsOfServiceUrl = "https://legal.tubrio.example/android/terms-of-service",
            PrivacyPolicyUrl = "https://legal.tubrio.example/android/privacy-policy",
        },
        FirebaseSetting = new FirebaseSetting { Enable = true, LogLevel = LogLevel.All },
        FacebookSetting = new FacebookSetting { Enable = true, LogLevel = LogLevel.All },
        AppsFlyerSetting = new AppsFlyerSetting
        {
            Enable = true,
            LogLevel = LogLevel.All,
            DevKey = ReadDevKey(),
            AppId = string.Empty,
            IsPurchaseConnectorEnable = false,
        },
        PeriodicReportConfiguration = [],
    };

    /// <summary>
    /// Differs from the Android variant in its privacy version (1.0 against 1.1), its links and its
    /// logging: four levels are joined as flags here, and AppsFlyer logging is None. DevKey is a
    /// constant, so no secret is read.
    /// </summary>
    public static AnalysisSetting ProvideApple() => new()
    {
        AutoInit = true,
        Enable = true,
        LogLevel = LogLevel.Info | LogLevel.Warn | LogLevel.Error | LogLevel.Fatal,
        PrivacySetting = new PrivacySetting
        {
            PrivacyType = PrivacyType.AgreeOrRefused,
            PrivacyVersion = 1.0f,
            TermsOfServiceUrl = "https://legal.tubrio.example/ios/terms-of-service",
            PrivacyPolicyUrl = "https://legal.tubrio.example/ios/privacy-policy",
        },
        FirebaseSetting = new FirebaseSetting { Enable = true, LogLevel = LogLevel.All },
        FacebookSetting = new FacebookSetting { Enable = true, LogLevel = LogLevel.All },
        AppsFlyerSetting = new AppsFlyerSetting
        {
            Enable = true,
            LogLevel = LogLevel.None,
            DevKey = string.Empty,
            AppId = string.Empty,
            IsPurchaseConnectorEnable = false,
        },
        PeriodicReportConfiguration = [],
    };

    /// <summary>
    /// Treats a key of length zero as not set and still returns it, so the caller carries on. The
    /// warning names the variable, the secret and the file to fill in, and leaves the key itself
    /// out of the log.
    /// </summary>
    private static string ReadDevKey()
    {
        var key = LocalSecrets.Read(DevKeyVariable, DevKeySecret);
        if (key.Length == 0)
        {
            GameServiceLogger.Default.Log(
                "Attribution developer key is not set: define " + DevKeyVariable + " or \"" + DevKeySecret + "\" in " + LocalSecrets.FileName + " of the data folder.",
                LogLevel.Warn);
        }

        return key;
    }
}
