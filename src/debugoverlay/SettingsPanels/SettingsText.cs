using System.Text.RegularExpressions;

namespace Keystel.DaraDozuroru;

/// <summary>What a settings page shows: the object's text form with its credentials masked.</summary>
public static partial class SettingsText
{
    public const string Masked = "******";

    /// <summary>The page title: the type's name without "Settings", then without "Setting".</summary>
    public static string TitleOf(object settings) => TitleOf(settings.GetType());

    public static string TitleOf(Type type) => type.Name.Replace("Settings", string.Empty, StringComparison.Ordinal).Replace("Setting", string.Empty, StringComparison.Ordinal);

    /// <summary>The text form; a value named as a token, secret, password or developer key is masked.</summary>
    public static string Describe(object settings)
    {
        string text;
        try
        {
            text = settings.ToString() ?? string.Empty;
        }
        catch (Exception e)
        {
            return $"{settings.GetType().Name}: {e.GetType().Name}: {e.Message}";
        }

        return Mask(text);
    }

    public static string Mask(string text) => Credential().Replace(text, static m =>
    {
        var value = m.Groups["value"].Value;
        if (value.Length == 0 || value.Contains('*') || value is "未配置" or "null")
        {
            return m.Value;
        }

        return m.Value[..(m.Groups["value"].Index - m.Index)] + Masked;
    });

    [GeneratedRegex(@"(?<name>\b\w*?(token|secret|password|passwd|devkey|developerkey|dev_key)\w*)(?<sep>\s*[:=：]\s*)(?<value>[^,\s;]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Credential();
}
