using Xunit;

namespace Platform.Window.Tests;

/// <summary>A test that needs a display: reported as skipped where there is none (run it under xvfb-run).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display (DISPLAY is unset); run under xvfb-run to draw the window";
        }
    }
}

/// <summary>Raylib holds one window per process: window tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
