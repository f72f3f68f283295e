using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Portals;

/// <summary>
/// The visitor's body on the AR camera of the portal scene: solid only while a period is entered, once the content
/// stands where the camera was placed (while it loads it lies at the world's origin, wherever the visitor is). Its
/// triggers work throughout.
/// </summary>
public sealed class VisitorBody : Behaviour
{
    protected override void OnEnable()
    {
        SetSolid(KARAuto.instance?.isInSite == true);
        KEvents.SiteEntered += Solid;
        KEvents.SiteExited += Passable;
    }

    protected override void OnDisable()
    {
        KEvents.SiteEntered -= Solid;
        KEvents.SiteExited -= Passable;
    }

    private void Solid() => SetSolid(true);

    private void Passable() => SetSolid(false);

    private void SetSolid(bool solid)
    {
        if (GetComponent<CharacterController>() is { } body) body.DetectCollisions = solid;
    }
}
