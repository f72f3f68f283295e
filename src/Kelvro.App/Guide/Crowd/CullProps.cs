using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Guide.Crowd;

/// <summary>Every frame, switches each of its props on while it is in view and nearer than <see cref="range"/> to the AR camera, off otherwise.</summary>
public sealed class CullProps : Behaviour
{
    public float range = 30f;
    public Transform? player;
    public GameObject[] props = [];
    public Camera? cam;

    protected override void Start()
    {
        var camera = GameObject.FindWithTag(KARAuto.CameraTag);
        player = camera?.Transform;
        cam = camera?.GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (!IsAlive(cam) || player is null) return;
        foreach (var prop in props)
        {
            if (!IsAlive(prop)) continue;
            var position = prop.Transform.Position;
            var viewport = cam!.WorldToViewportPoint(position);
            bool inView = viewport.X > -0.5f && viewport.X < 1.5f && viewport.Y > -0.5f && viewport.Y < 1.5f && viewport.Z > 0f;
            bool on = inView && Vector3.Distance(position, player.Position) < range;
            if (prop.ActiveSelf != on) prop.SetActive(on);
        }
    }
}
