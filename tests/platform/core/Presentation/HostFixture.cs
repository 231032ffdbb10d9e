/*
 * Gives each test a clean headless host, since xUnit constructs the class per test: the
 * constructor resets and boots, and Dispose resets again.
 */
using Engine;
using Engine.Headless;
using Xunit;

namespace Platform.Core.Tests.Presentation;

/// <summary>A fresh headless host per test.</summary>
public abstract class HostTest : IDisposable
{
    protected HostTest()
    {
        Host.Reset();
        Tweens.ResetDefaults();
        Headless = HeadlessHost.Boot();
        Headless.ReleaseCallerContext();
    }

    protected HeadlessHost Headless { get; }

    public void Dispose()
    {
        Host.Reset();
        GC.SuppressFinalize(this);
    }
}
