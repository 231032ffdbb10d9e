namespace Engine.Ump;

/// <summary>The user's consent as the consent platform reports it.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

public enum PrivacyOptionsRequirementStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
}

/// <summary>A failed consent refresh or form.</summary>
public sealed class FormError
{
    public FormError(int errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message ?? string.Empty;
    }

    public int ErrorCode { get; }

    public string Message { get; }

    public override string ToString() => $"{{ ErrorCode : {ErrorCode}, Message : {Message} }}";
}

/// <summary>The options of one consent refresh; the defaults are all the program uses.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
}

/// <summary>The consent platform's client SDK behind <see cref="ConsentInformation"/> and <see cref="ConsentForm"/>.</summary>
public interface IConsentPlatform
{
    ConsentStatus ConsentStatus { get; }

    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }

    bool CanRequestAds();

    void Update(ConsentRequestParameters request, Action<FormError?> onUpdated);

    void Reset();

    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed);

    void ShowPrivacyOptionsForm(Action<FormError?> onDismissed);
}

/// <summary>The stored consent and its refresh [any thread; callbacks as <see cref="AdsSdk.RaiseEventsOnMainThread"/> says].</summary>
public static class ConsentInformation
{
    public static SdkSlot<IConsentPlatform> Sdk { get; } = new("consent platform");

    public static ConsentStatus ConsentStatus => Sdk.Current.ConsentStatus;

    public static PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => Sdk.Current.PrivacyOptionsRequirementStatus;

    public static bool CanRequestAds() => Sdk.Current.CanRequestAds();

    public static void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        Sdk.Current.Update(request ?? new ConsentRequestParameters(), onUpdated);
    }

    public static void Reset() => Sdk.Current.Reset();
}

/// <summary>The consent form and the privacy-options form.</summary>
public static class ConsentForm
{
    public static void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        ConsentInformation.Sdk.Current.LoadAndShowConsentFormIfRequired(onDismissed);
    }

    public static void ShowPrivacyOptionsForm(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        ConsentInformation.Sdk.Current.ShowPrivacyOptionsForm(onDismissed);
    }
}

/// <summary>The ads SDK's switch of where its callbacks run.</summary>
public static class AdsSdk
{
    private static volatile bool _raiseEventsOnMainThread;

    /// <summary>On: callbacks are posted to the main thread; off (the default): they come on an SDK thread.</summary>
    public static bool RaiseEventsOnMainThread
    {
        get => _raiseEventsOnMainThread;
        set => _raiseEventsOnMainThread = value;
    }

    public static void Reset() => _raiseEventsOnMainThread = false;
}
