using System.Collections.Specialized;

namespace Velkit.Analysis;

public static partial class HttpUtils
{
    /// <summary>Percent and plus decoding; keys compared without regard to case.</summary>
    public static NameValueCollection ParseQueryString(string? query) => System.Web.HttpUtility.ParseQueryString(query ?? string.Empty);

    /// <summary>
    /// The referrer's own query form: "+" stays "+", a piece with more than one "=" is dropped, repeated keys are
    /// joined with ",".
    /// </summary>
    public static NameValueCollection ParseQueryImpl(string? query)
    {
        var result = new NameValueCollection(StringComparer.OrdinalIgnoreCase);
        if (string.IsNullOrEmpty(query))
        {
            return result;
        }

        if (query[0] == '?')
        {
            query = query[1..];
        }

        foreach (var piece in query.Split('&'))
        {
            var parts = piece.Split('=');
            switch (parts.Length)
            {
                case 1:
                    result.Add(Decode(parts[0]), string.Empty);
                    break;
                case 2:
                    result.Add(Decode(parts[0]), Decode(parts[1]));
                    break;
            }
        }

        return result;
    }

    // Uri.UnescapeDataString leaves "+" alone and keeps malformed escapes as they are.
    private static string Decode(string text) => Uri.UnescapeDataString(text);
}
