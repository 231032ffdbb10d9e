using System.Text.Json;
using Adwyn.Core.Bridge;
using Adwyn.Core.RemoteConfig;
using Adwyn.Core.Storage;
using Adwyn.Core.Utils;

namespace Adwyn.Core.Sample;

/// <summary>Turns the remote sampling rates into this installation's yes/no per optional report, for the plug-in.</summary>
public static class SamplerHelper
{
    public const string KeyAdLoadLatency = "ad_load_latency";
    public const string KeyTpAdx = "tp_adx";

    private static readonly string[] Keys = [KeyAdLoadLatency, KeyTpAdx];

    public static void Init() => URemoteConfig.ConfigChangedEvent += UpdateSampleRateSettings;

    public static bool ShouldSample(double remoteSampleRate, double sampleThreshold) =>
        remoteSampleRate >= 0 && remoteSampleRate <= 1 && remoteSampleRate >= sampleThreshold;

    public static void UpdateSampleRateSettings() => _ = UpdateAsync();

    private static async Task UpdateAsync()
    {
        var text = await URemoteConfig.GetSampleRate();
        Dictionary<string, JsonElement>? map = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    map = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
                }
            }
            catch (JsonException e)
            {
                L.W(e.Message + "\n" + e.StackTrace);
            }
        }

        foreach (var key in Keys)
        {
            UpdateSampleRateSettings(key, map);
        }
    }

    private static void UpdateSampleRateSettings(string key, Dictionary<string, JsonElement>? map)
    {
        JsonElement value = default;
        var has = map is not null && map.TryGetValue(key, out value);
        L.D($"Update sample rate => {key}: {(has ? value.GetRawText() : "null")}");
        var sample = has && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var rate) && ShouldSample(rate, AdPrefs.GetSampleThreshold());
        PluginManagerHelper.SetSampleSettings(key, sample);
    }
}
