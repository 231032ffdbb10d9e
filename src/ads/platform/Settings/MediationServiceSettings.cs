using Engine;

#pragma warning disable IDE1006 // field names are the keys of the settings resource

namespace Adwyn.Core;

/// <summary>
/// Settings of the package's outside services, from the resource "zorat_mediation_service": the label in front of
/// the backend domain that names the configuration server, and the ad network's test app ids. Read once, on the main thread.
/// </summary>
public sealed class MediationServiceSettings
{
    public const string ResourceName = "zorat_mediation_service";

    private static MediationServiceSettings? _current;

    public string configHostPrefix = "adconfig.";
    public string admobTestAppIdAndroid = string.Empty;
    public string admobTestAppIdIos = string.Empty;

    public static MediationServiceSettings Current
    {
        get
        {
            var current = Volatile.Read(ref _current);
            if (current is not null)
            {
                return current;
            }

            current = Load();
            return Interlocked.CompareExchange(ref _current, current, null) ?? current;
        }
    }

    /// <summary>Replaces the settings (tests).</summary>
    public static void Set(MediationServiceSettings? settings) => Volatile.Write(ref _current, settings);

    private static MediationServiceSettings Load()
    {
        var resource = ResourceStore.Load<TextResource>(ResourceName);
        if (resource is null)
        {
            EngineLog.Warning($"Mediation: resource {ResourceName} not found; the configuration host and test app ids use their defaults.");
            return new MediationServiceSettings();
        }

        var text = resource.Text;
        ResourceStore.Unload(resource);
        try
        {
            var settings = EngineJson.FromJson<MediationServiceSettings>(text) ?? new MediationServiceSettings();
            if (!settings.configHostPrefix.EndsWith('.'))
            {
                settings.configHostPrefix += ".";
            }

            return settings;
        }
        catch (FormatException e)
        {
            EngineLog.Warning($"Mediation: resource {ResourceName} is not valid ({e.Message}); using the defaults.");
            return new MediationServiceSettings();
        }
    }
}
