using System.Collections;
using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Guide;

/// <summary>
/// A narrated route node. 2 s after it starts, outside lead mode, it puts a trigger cube of <see cref="boxColliderSize"/>
/// metres around itself; the first time the guide (tag "Tamrel") stays inside, the guide stops and talks, and the cube goes.
/// </summary>
public sealed class GuideTalkingPoint : Behaviour
{
    public const float TriggerDelay = 2f;
    public const int DefaultBoxSize = 100;
    public const int GeneralSiteBoxSize = 45;
    public const string GeneralSiteId = "Zuroza_General";

    public string? addresssableKey;
    public int boxColliderSize = DefaultBoxSize;
    public BoxCollider? boxCollider;
    private string? _achievementId;

    public void SetAddressableKey(string? key) => addresssableKey = key;

    public string? GetAddressableKey() => addresssableKey;

    public void SetAchievementId(string? id) => _achievementId = id;

    public string? GetAchievementId() => _achievementId;

    protected override void Start() => StartCoroutine(AddTrigger());

    private IEnumerator AddTrigger()
    {
        yield return new WaitForSeconds(TriggerDelay);
        if (IsAlive(boxCollider) || GuideConstants.isGuideLead) yield break;
        // The older AR root's record is never filled here: without it the cube keeps the default size.
        if (KAR.instance?.currentExpandedData?.siteId == GeneralSiteId) boxColliderSize = GeneralSiteBoxSize;
        boxCollider = GameObject.AddComponent<BoxCollider>();
        boxCollider.IsTrigger = true;
        boxCollider.Size = new Vector3(boxColliderSize);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsAlive(boxCollider) || !other.GameObject.CompareTag(GuideConstants.guideTag)) return;
        GuideManagerAuto.instance?.guideMovement?.TalkingPointEvent(addresssableKey);
        Destroy(boxCollider);
        boxCollider = null;
    }
}
