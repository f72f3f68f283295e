using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Guide.Crowd;

/// <summary>
/// Switches the period's animated characters off when they are out of view (half a screen of margin) or at least
/// <see cref="range"/> metres from the AR camera, and on again when they come back; checked every <see cref="interval"/>th
/// frame. The characters are those present when it wakes, with a state-machine animator or a clip player.
/// </summary>
public sealed class CullAnimators : Behaviour
{
    public float range = 30f;
    public float interval = 30f;
    public Transform? player;
    /// <summary>Every animator of the scene: state-machine animators and the content's clip players.</summary>
    public List<Behaviour> animators = new();
    public Camera? cam;

    protected override void Awake()
    {
        var camera = GameObject.FindWithTag(KARAuto.CameraTag);
        player = camera?.Transform;
        cam = camera?.GetComponent<Camera>();
        animators = [.. FindObjectsOfType<Animator>(includeInactive: true), .. FindObjectsOfType<ModelAnimationPlayer>(includeInactive: true)];
    }

    protected override void Update()
    {
        if (interval <= 0 || Time.FrameCount % (int)interval != 0 || !IsAlive(cam) || player is null) return;
        foreach (var animator in animators)
        {
            if (!IsAlive(animator)) continue;
            var position = animator.Transform.Position;
            var viewport = cam!.WorldToViewportPoint(position + Vector3.UnitY);
            bool inView = viewport.X > -0.5f && viewport.X < 1.5f && viewport.Y > -0.5f && viewport.Y < 1.5f && viewport.Z > -0.1f;
            bool on = inView && Vector3.Distance(position, player.Position) < range;
            if (animator.GameObject.ActiveSelf != on) animator.GameObject.SetActive(on);
        }
    }
}
