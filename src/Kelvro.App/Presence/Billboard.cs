using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Presence;

/// <summary>Turns its object's front towards the camera every frame (the first camera of the scene, found once it exists).</summary>
public sealed class Billboard : Behaviour
{
    public Camera? cam;

    protected override void Update()
    {
        if (!IsAlive(cam)) cam = FindObjectOfType<Camera>();
        if (cam is null) return;
        Transform.LookAt(cam.Transform.Position);
        Transform.Rotate(new System.Numerics.Vector3(0, 180, 0));
    }
}
