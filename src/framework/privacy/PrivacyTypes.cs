/*
 * Defines the contract other code uses for consent and policy pages, and the settings behind it.
 * IPrivacy hands out an IPrivacyWeb whose events report what the user did on the page.
 */
using System.Globalization;
using Keystel.DaraDozuroru;

namespace Velkit.Analysis;

public enum PrivacyType
{
    /// <summary>
    /// Under this type the policy page opens with the same panel style as the terms; AgreeOrRefused
    /// gives it a style of its own.
    /// </summary>
    DefaultAgree = 0,
    AgreeOrRefused = 1,
}

public enum PrivacyAgreementType
{
    TermsOfService = 0,
    PrivacyPolicy = 1,
}

/// <summary>The privacy-policy consent state and its web panel.</summary>
public interface IPrivacy : IAPI
{
    bool PrivacyIsRefused { get; set; }

    float PrivacyAgreedVersion { get; }

    float PrivacyVersion { get; }

    IPrivacyWeb LoadPrivacyWeb();

    IPrivacyWeb OpenPrivacyWeb(PrivacyAgreementType privacyAgreementType);

    void ReleasePrivacyWeb();
}

/// <summary>The page handle callers subscribe to.</summary>
public interface IPrivacyWeb
{
    event EventHandler? OnCloseEvent;

    event EventHandler? OnAgreeEvent;

    event EventHandler? OnRefuseEvent;
}

/// <summary>The privacy-policy settings inside the analytics settings.</summary>
public class PrivacySetting
{
    public PrivacyType PrivacyType { get; set; } = PrivacyType.DefaultAgree;

    /// <summary>
    /// Acts as a floor: PrivacyModule uses the larger of this and the version found by the last
    /// check.
    /// </summary>
    public float PrivacyVersion { get; set; } = 1.0f;

    /// <summary>
    /// A null address is loaded as an empty string by OpenPrivacyWeb.
    /// </summary>
    public string? TermsOfServiceUrl { get; set; } = "https://www.example.com/terms";

    public string? PrivacyPolicyUrl { get; set; } = "https://www.example.com/privacy";

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}: {1}\n{2}: {3}\n {4}: {5}\n {6}: {7}",
        "PrivacyType",
        PrivacyType,
        "PrivacyVersion",
        PrivacyVersion,
        "TermsOfServiceUrl",
        TermsOfServiceUrl ?? string.Empty,
        "PrivacyPolicyUrl",
        PrivacyPolicyUrl ?? string.Empty);
}
