using System.Globalization;

namespace Engine.Sim;

/// <summary>Simulation options given on the command line ("--name value" among the host's extra arguments).</summary>
public static class SimArguments
{
    public const string AndroidApi = "--android-api";
    public const int DefaultAndroidApi = 34;

    /// <summary>The value after the last <paramref name="name"/>, or null.</summary>
    public static string? Value(Host host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        var extra = host.Options.Extra;
        for (var i = extra.Count - 2; i >= 0; i--)
        {
            if (extra[i] == name)
            {
                return extra[i + 1];
            }
        }

        return null;
    }

    /// <summary>The simulated device's Android API level: "--android-api", else 34.</summary>
    public static int AndroidApiLevel(Host host)
    {
        var text = Value(host, AndroidApi);
        if (text is null)
        {
            return DefaultAndroidApi;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) && level is >= 21 and <= 99)
        {
            return level;
        }

        EngineLog.Warning($"{AndroidApi} takes an API level from 21 to 99, not '{text}'; using {DefaultAndroidApi}.");
        return DefaultAndroidApi;
    }
}
