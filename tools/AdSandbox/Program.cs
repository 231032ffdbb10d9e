/*
 * Turns the options into a data folder, a run length and parsed script steps, hands them to
 * AdSandboxRun and prints the output path, returning 0, or 2 when an option, a script line or file
 * access fails.
 */
using System.Globalization;

namespace Tubrio.Tools.AdSandbox;

/// <summary>Usage: AdSandbox --data-dir DIR [--seconds N] [--script FILE] (see <see cref="SandboxScript"/>).</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        string? dataDir = null;
        string? scriptFile = null;
        var seconds = 120.0;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--data-dir": dataDir = Value(args, ++i); break;
                    case "--script": scriptFile = Value(args, ++i); break;
                    case "--seconds": seconds = double.Parse(Value(args, ++i), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }

            // Written as a negation so that NaN, which double.Parse accepts, is refused too;
            // infinity passes here and is refused by AdSandboxRun.Run.
            if (dataDir is null || !(seconds > 0))
            {
                throw new ArgumentException("--data-dir is required and --seconds must be positive");
            }

            var steps = SandboxScript.Parse(scriptFile is null ? SandboxScript.Default : File.ReadAllText(scriptFile));
            Console.WriteLine(AdSandboxRun.Run(dataDir, seconds, steps));
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("AdSandbox: " + e.Message);
            Console.Error.WriteLine("usage: AdSandbox --data-dir DIR [--seconds N] [--script FILE]");
            return 2;
        }
    }

    /// <summary>
    /// The caller has already moved i onto the value, so args[i - 1] is the option to name when the
    /// arguments end there.
    /// </summary>
    private static string Value(string[] args, int i) => i < args.Length ? args[i] : throw new ArgumentException(args[i - 1] + " needs a value");
}
