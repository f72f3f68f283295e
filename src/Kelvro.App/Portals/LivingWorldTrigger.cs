using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>A trigger volume of a living world: it finds its controller among its parents; contacts change nothing.</summary>
public sealed class LivingWorldTrigger : Behaviour
{
    public LivingWorldController? lwController;

    protected override void Start() => lwController = GetComponentInParent<LivingWorldController>();
}
