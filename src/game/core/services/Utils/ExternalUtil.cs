using System.Globalization;
using System.Text;
using Engine;
using Tubrio.Game.Levels;
using Velkit.Analysis;

namespace Tubrio.Game.Services;

/// <summary>Links out of the game: web pages and the feedback mail.</summary>
public static class ExternalUtil
{
    public static void OnOpenUrl(string url) => App.OpenUrl(url);

    /// <summary>The subject and body are percent-encoded, so line breaks and "&amp;" survive the mail link.</summary>
    public static void OnOpenEmail(string email, string subject, string body)
    {
        if (!IsMailAddress(email))
        {
            EngineLog.Warning($"Feedback address \"{email}\" is not a mail address; the mail is not opened");
            return;
        }

        OnOpenUrl(MailLink(email, subject, body));
    }

    /// <summary>One plain address: a name, "@" and a domain, nothing that would add fields to the mail link.</summary>
    public static bool IsMailAddress(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > 254)
        {
            return false;
        }

        var at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1)
        {
            return false;
        }

        foreach (var c in email)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '?' or '&' or '#' or '%' or ':' or '/' or '\\' or '<' or '>' or '"' or ',' or ';')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The app's store page from the settings; anything but an https address is logged and dropped.</summary>
    public static void OnOpenStore() => OnOpenHttps(GameSettings.Current.StoreUrl);

    public static bool OnOpenHttps(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            EngineLog.Warning($"Not an https address, not opened: \"{url}\"");
            return false;
        }

        OnOpenUrl(uri.AbsoluteUri);
        return true;
    }

    public static string MailLink(string email, string subject, string body) =>
        "mailto:" + email + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);

    public static void OnFeedback(int level, string? subject = null)
    {
        var settings = GameSettings.Current;
        OnOpenEmail(settings.FeedbackAddress, string.IsNullOrEmpty(subject) ? settings.FeedbackSubject : subject, FeedbackBody(level));
    }

    /// <summary>The feedback mail's body: the player's note space, then the facts that help fix a bug.</summary>
    public static string FeedbackBody(int level)
    {
        var body = new StringBuilder();
        body.Append(LanguageHelper.Localize("ContactUs_Text_1"));
        body.Append("\r\n\r\n\r\n\r\n\r\n\r\n");
        body.Append(LanguageHelper.Localize("ContactUs_Text_2"));
        body.Append("\r\nApp id: ").Append(GameSettings.Current.StoreId);
        body.Append("\r\nApp version: ").Append(App.Version);
        body.Append("\r\nUser Id: ").Append(ApplicationExtension.GetClientId());
        body.Append("\r\nModel: ").Append(DeviceInfo.DeviceModel);
        body.Append(" \r\nOS Version : ").Append(DeviceInfo.OperatingSystem).Append("\r\n");
        body.Append(string.Format(CultureInfo.InvariantCulture, "Maxlevel : {0}\r\n", level));
        body.Append("local_exp_special_tube : ").Append(GameExperiments.GroupLabel(GameExperiments.Expspecial));
        body.Append("\r\nremote_exp_quillo_level : ").Append(GameExperiments.GroupLabel(GameExperiments.ExpQuilloLevel));
        body.Append("\r\nThis information is only for bug fixing purposes and will not be used for any other reasons. Please do not modify it.Thank you for using!");
        return body.ToString();
    }
}
