using Velkit.Analysis;

namespace Adwyn.Extension.Ump;

/// <summary>The parameters of one consent event, in the order they were set; a name set again keeps its place.</summary>
public sealed class AnalysisParamsBuilder
{
    private readonly List<KeyValuePair<string, object?>> _params = new();

    private AnalysisParamsBuilder()
    {
    }

    public static AnalysisParamsBuilder Create() => new();

    public AnalysisParamsBuilder AddParam(string key, object? value)
    {
        var at = _params.FindIndex(p => p.Key == key);
        if (at >= 0)
        {
            _params[at] = new(key, value);
        }
        else
        {
            _params.Add(new(key, value));
        }

        return this;
    }

    public AnalysisParamsBuilder ConsentStatus(long status) => AddParam("consent_status", status);

    public AnalysisParamsBuilder Update(string update) => AddParam("update", update);

    public AnalysisParamsBuilder TimeConsuming(long seconds) => AddParam("time_consuming", seconds);

    public AnalysisParamsBuilder RetryCount(long count) => AddParam("retry_count", count);

    public AnalysisParamsBuilder Error(string? error) => AddParam("error", error);

    public AnalysisParamsBuilder LastConsent(long status) => AddParam("last_consent", status);

    public AnalysisParamsBuilder AttStatus(bool allowed) => AddParam("att_status", allowed ? "true" : "false");

    public AnalysisParamsBuilder TcfPurposeStatus(string? status) => AddParam("purpose_status", status);

    public EventParameter[] BuildParams()
    {
        var list = new List<EventParameter>(_params.Count);
        foreach (var (key, value) in _params)
        {
            switch (value)
            {
                case null:
                    continue;
                case double d:
                    list.Add(new EventParameter(key, d));
                    break;
                case long l:
                    list.Add(new EventParameter(key, l));
                    break;
                case string s:
                    list.Add(new EventParameter(key, s));
                    break;
                default:
                    throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "错误类型的 value: k={0}, v={1}", key, value));
            }
        }

        return list.ToArray();
    }
}
