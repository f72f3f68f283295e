using Kelvro.Engine.Hosting;

namespace Kelvro.App.Tests.Support;

/// <summary>A theory whose cases open a real window: skipped where there is no display (run the suite under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.IsDisplayAvailable) Skip = "No display: run under xvfb-run to include the window tests.";
    }
}
