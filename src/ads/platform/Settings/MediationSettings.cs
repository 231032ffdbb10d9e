using Adwyn.Core.Bridge;
using Adwyn.Core.Utils;
using Async.Dispatcher;
using Engine;

#pragma warning disable IDE1006 // field names are the keys of the settings resource

namespace Adwyn.Core;

/// <summary>The package's per-app settings, shipped as the text resource "zorat_mediation_config".</summary>
public sealed class MediationSettings
{
    public const string MissingMessage = "Mediation zorat_mediation_config.json 不存在, 请按照集成文档在Mediation设置面板配置所有必要信息";
    public const string BlankMessage = "Mediation zorat_mediation_config.json content is null or empty or white space";

    public string appId = string.Empty;
    public string appStoreUrl = string.Empty;
    public bool localizeUserTrackingUsageDescriptionSetting = true;
    public UserTrackingUsageDescription[] userTrackingUsageDescriptions = DefaultDescriptions();
    public PlatformInfo[] platforms = [];

    public string TargetAppId => GetTargetAppId(Mediation.Target);

    public PlatformInfo[] SupportedRuntimePlatforms =>
        (platforms ?? []).Where(p => p.IsRuntimeValid && p.platformId != (int)Platform.CoreFramework && Enum.IsDefined((Platform)p.platformId)).ToArray();

    public static async Task<MediationSettings> RetrieveAsync()
    {
        var asset = await ResourceStore.LoadAsync<TextResource>(Mediation.ConfigFileName);
        return Retrieve(asset as TextResource, true);
    }

    public static MediationSettings RetrieveSync(bool throwException) =>
        Retrieve(ResourceStore.Load<TextResource>(Mediation.ConfigFileName), throwException);

    public static MediationSettings Retrieve(TextResource? textAsset, bool throwException)
    {
        string? message = null;
        string? text = null;
        if (textAsset is null)
        {
            message = MissingMessage;
        }
        else
        {
            text = textAsset.Text;
            ResourceStore.Unload(textAsset);
            if (string.IsNullOrWhiteSpace(text))
            {
                message = BlankMessage;
            }
        }

        if (message is not null)
        {
            if (throwException)
            {
                throw new InvalidOperationException(message);
            }

            L.W(message);
            return new MediationSettings();
        }

        return EngineJson.FromJson<MediationSettings>(text) ?? new MediationSettings();
    }

    public string GetTargetAppId(Target target)
    {
        var id = AppIdParser.GetAppId(target, appId);
        if (string.IsNullOrWhiteSpace(id))
        {
            throw new InvalidOperationException($"请在Mediation设置面板配置 {target} AppId");
        }

        return id;
    }

    public PlatformInfo SearchPlatform(Platform platform) =>
        (platforms ?? []).FirstOrDefault(p => p.platformId == (int)platform);

    private static UserTrackingUsageDescription[] DefaultDescriptions() =>
    [
        new(UserTrackingUsageDescription.Key.En, "en", "User Tracking Usage Description (en)", "This uses device info for more personalized ads and content"),
        new(UserTrackingUsageDescription.Key.ZhHans, "zh-Hans", "Chinese, Simplified (zh-Hans)", "我们使用设备信息来提供个性化的广告和内容。"),
        new(UserTrackingUsageDescription.Key.ZhHant, "zh-Hant", "Chinese, Traditional (zh-Hant)", "我們使用設備信息來提供個性化的廣告和內容。"),
        new(UserTrackingUsageDescription.Key.Fr, "fr", "French (fr)", "Cela permet d'utiliser les informations du téléphone pour afficher des contenus publicitaires plus pertinents."),
        new(UserTrackingUsageDescription.Key.De, "de", "German (de)", "Dies benutzt Gerätinformationen für relevantere Werbeinhalte"),
        new(UserTrackingUsageDescription.Key.Ja, "ja", "Japanese (ja)", "これはユーザーデータをもとに、より関連性の高い広告コンテンツをお客様に提供します"),
        new(UserTrackingUsageDescription.Key.Ko, "ko", "Korean (ko)", "보다 개인화된 광고 및 콘텐츠를 위해 기기 정보를 사용합니다."),
        new(UserTrackingUsageDescription.Key.Es, "es", "Spanish (es)", "Esto utiliza la información del dispositivo para anuncios y contenido más personalizados"),
    ];
}

/// <summary>The user-tracking permission text of one language.</summary>
public sealed class UserTrackingUsageDescription
{
    public Key Name;
    public string localizationName = string.Empty;
    public string DisplayName = string.Empty;
    public string content = string.Empty;

    public UserTrackingUsageDescription()
    {
    }

    public UserTrackingUsageDescription(Key name, string localizationName, string displayName, string content)
    {
        Name = name;
        this.localizationName = localizationName;
        DisplayName = displayName;
        this.content = content;
    }

    public enum Key
    {
        En = 0,
        ZhHans = 1,
        ZhHant = 2,
        De = 3,
        Es = 4,
        Fr = 5,
        Ja = 6,
        Ko = 7,
    }
}

/// <summary>One ad network the app integrates.</summary>
public struct PlatformInfo
{
    public int platformId;
    public string androidVersionName;
    public string iosVersionName;
    public MetaKey metaKeys;

    public Platform Platform
    {
        readonly get => (Platform)platformId;
        set => platformId = (int)value;
    }

    public readonly bool IsRuntimeValid => Mediation.Target switch
    {
        Target.Android => !string.IsNullOrEmpty(androidVersionName),
        Target.IOS => !string.IsNullOrEmpty(iosVersionName),
        _ => false,
    };

    /// <summary>The network's app key: its test id in test mode when it has one, else the target's configured key.</summary>
    public readonly string GetAppKey()
    {
        if (Mediation.TryInstance?.TestMode == true)
        {
            var test = PlatformExtension.GetTestAppId(Platform);
            if (!string.IsNullOrWhiteSpace(test))
            {
                return test;
            }
        }

        return (Mediation.Target == Target.IOS ? metaKeys.iOS : metaKeys.android) ?? string.Empty;
    }

    /// <summary>For logs: the key never appears in full.</summary>
    public override readonly string ToString() =>
        $"platformId: {platformId}, androidVersionName: {androidVersionName}, iosVersionName: {iosVersionName}, appKey: {Mask(metaKeys.android)}";

    internal static string Mask(string? key) => string.IsNullOrEmpty(key) ? string.Empty : key.Length <= 4 ? "****" : key[..2] + new string('*', key.Length - 4) + key[^2..];
}

public struct MetaKey
{
    public string android;
    public string iOS;
    public string extraArguments;
}
