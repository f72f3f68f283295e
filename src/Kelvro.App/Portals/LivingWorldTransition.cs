using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>Marks the centre of a living world's transition; it has no behaviour.</summary>
public sealed class LivingWorldTransition : Behaviour
{
    public GameObject? center;
}
