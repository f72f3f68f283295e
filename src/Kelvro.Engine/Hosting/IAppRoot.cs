using Kelvro.Engine.Core;

namespace Kelvro.Engine.Hosting;

/// <summary>
/// The application as a host runs it: the window host and the headless host call the same root,
/// so what tests run is what users run.
/// </summary>
public interface IAppRoot
{
    /// <summary>Registers scenes and services and loads the first scene. Called once on the main thread before the first frame.</summary>
    void Start(World world);
}
