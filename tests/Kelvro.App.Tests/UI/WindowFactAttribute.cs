using Kelvro.Engine.Hosting;

namespace Kelvro.App.Tests.UI;

/// <summary>A test that opens a real window: skipped where there is no display (run the suite under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.IsDisplayAvailable) Skip = "No display: run under xvfb-run to include the window tests.";
    }
}
