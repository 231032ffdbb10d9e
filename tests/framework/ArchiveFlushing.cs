using Engine;
using Engine.Headless;
using Keystel.Archive;

namespace Velkit.Framework.Tests;

/// <summary>Waits for the archives' pool writes before a test drops its host, so the next boot reads finished files.</summary>
internal static class ArchiveFlushing
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);

    /// <summary>True when nothing was left to write; the caller drives the host, so it runs the host's queue meanwhile.</summary>
    public static bool Flush(HeadlessHost? host)
    {
        if (host is null || !Host.HasCurrent || !ReferenceEquals(Host.Current, host.Host) || host.Host.HasQuit)
        {
            return true;
        }

        if (!MainThread.IsCurrent)
        {
            // A frame that takes no time makes this thread the one that drives the host again.
            host.Step(0);
        }

        return Archives.Flush(Budget);
    }
}
