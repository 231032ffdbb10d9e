using Engine;

namespace Tubrio;

/// <summary>The options the app and the simulations read from the arguments the host options leave over.</summary>
public static class CommandLine
{
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal)
    {
        "--help", "-h", "--stdin-commands", "--online", "--offline",
    };

    private static readonly HashSet<string> WithValue = new(StringComparer.Ordinal)
    {
        "--open-notification", "--notif-permission", "--android-api", "--endpoints", "--autoplay",
    };

    /// <summary>The number of levels "--autoplay" asks for, or 0 without it.</summary>
    public static int AutoplayLevels(HostOptions options)
    {
        var i = options.Extra.IndexOf("--autoplay");
        if (i < 0)
        {
            return 0;
        }

        return int.TryParse(options.Extra[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException("--autoplay needs a positive number of levels.");
    }

    /// <summary>Throws <see cref="ArgumentException"/> for an unknown option, a stray argument or an option without its value.</summary>
    public static void CheckExtra(HostOptions options)
    {
        var extra = options.Extra;
        for (var i = 0; i < extra.Count; i++)
        {
            var a = extra[i];
            if (Flags.Contains(a))
            {
                continue;
            }

            if (WithValue.Contains(a))
            {
                if (i + 1 >= extra.Count || HostOptions.LooksLikeOption(extra[i + 1]))
                {
                    throw new ArgumentException($"{a} needs a value.");
                }

                i++;
                continue;
            }

            throw new ArgumentException(HostOptions.LooksLikeOption(a) ? $"unknown option '{a}'." : $"unexpected argument '{a}'.");
        }
    }
}
