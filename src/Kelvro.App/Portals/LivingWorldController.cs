using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Portals;

/// <summary>
/// Switches a period's "living world" on and off: its objects are activated and its terrain drawn, or both hidden.
/// Nothing in the app calls it; period content binds its own events to the two operations.
/// </summary>
public sealed class LivingWorldController : Behaviour
{
    public List<GameObject> livingWorldObjs = new();
    public List<GameObject> livingWorldTerrainObjs = new();

    public void ShowLivingWorld() => Set(true);

    public void HideLivingWorld() => Set(false);

    public void AddActorToObjs(GameObject actor)
    {
    }

    public void LivingWorldEntered()
    {
    }

    public void LivingWorldExited()
    {
    }

    private void Set(bool shown)
    {
        foreach (var o in livingWorldObjs)
            if (IsAlive(o)) o.SetActive(shown);
        foreach (var o in livingWorldTerrainObjs)
            if (IsAlive(o) && o.GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = shown;
    }
}
