using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Photo;

/// <summary>
/// Arms the share spots of a period's content when it is loaded: each sphere trigger named "ShareTrigger_" and its kind
/// ("ZebPoint" or "Box") gets a <see cref="ShareTrigger"/> with the content's radius. Unloading the content removes them.
/// </summary>
public sealed class ShareSpotBinder : Behaviour
{
    public const string NamePrefix = "ShareTrigger_";

    protected override void OnEnable() => KEvents.TimePeriodLoaded += ArmSpots;

    protected override void OnDisable() => KEvents.TimePeriodLoaded -= ArmSpots;

    public void ArmSpots()
    {
        int armed = 0;
        foreach (var sphere in FindObjectsOfType<SphereCollider>(includeInactive: true))
        {
            var spot = sphere.GameObject;
            if (!spot.Name.StartsWith(NamePrefix, StringComparison.Ordinal) || spot.GetComponent<ShareTrigger>() is not null) continue;
            if (!Enum.TryParse<ShareTrigger.ShareTriggerType>(spot.Name[NamePrefix.Length..], out var type)) continue;
            var trigger = spot.AddComponent<ShareTrigger>();
            trigger.shareTriggerType = type;
            trigger.triggerRange = sphere.Radius;
            armed++;
        }
        Log.Info("Share spots armed: " + armed);
    }
}
