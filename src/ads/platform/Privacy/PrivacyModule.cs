using Velkit.Analysis;
using Velkit.Core;

namespace Adwyn.Extension.Privacy;

/// <summary>The framework's privacy-refused flag, for the package.</summary>
public static class PrivacyModule
{
    private static IPrivacy? _privacy;

    /// <summary>Resolved at first use; none while the privacy package is not registered.</summary>
    public static IPrivacy? Privacy => _privacy ??= Vk.Resolve<IPrivacy>();

    public static bool IsPrivacyRefused => Privacy?.PrivacyIsRefused ?? false;

    internal static void Reset() => _privacy = null;
}
