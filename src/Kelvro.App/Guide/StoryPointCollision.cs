using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Guide;

/// <summary>A story point's node: when the AR camera (tag "CullCamera") enters its trigger, its narration plays and the point is recorded.</summary>
public sealed class StoryPointCollision : Behaviour
{
    /// <summary>Content key of the node's narration; none when the point has no narration.</summary>
    public string? addresssableKey;

    public void SetAddressableKey(string? key) => addresssableKey = key;

    public string? GetAddressableKey() => addresssableKey;

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info(string.Format("{0} - {1}", Name, addresssableKey));
        if (!other.GameObject.CompareTag(KARAuto.CameraTag)) return;
        StoryPointsController.instance?.StoryPointEntered(this);
    }
}
