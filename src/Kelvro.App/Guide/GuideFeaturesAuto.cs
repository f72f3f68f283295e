using System.Collections;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Routines;
using PhysicsQueries = Kelvro.Engine.Physics.Physics;

namespace Kelvro.App.Guide;

/// <summary>
/// The guide's extras: the first tick teleports it beside the visitor (2 m ahead, 1 m left, 1 s later), each tick shows
/// the follow marker "FollowCoin" while the visitor is more than 10 m away, and every frame the guide's height is
/// corrected (1.3 m below the camera, or lifted onto the "Road" ground with a period record).
/// </summary>
public sealed class GuideFeaturesAuto : Behaviour
{
    public const string FollowCoinName = "FollowCoin";
    public const float FollowCoinRange = 10f;
    public const float TeleportDelay = 1f;
    public const float HeightBelowCamera = 1.3f;

    public bool isInitialized;
    public Transform? guide;
    public Transform? user;
    public GameObject? followCoin;
    public bool waitingToTeleport;

    public void UpdateFeatures()
    {
        if (!isInitialized)
        {
            guide = GuideConstants.guide;
            user = KARConstants.user;
            StartCoroutine(TeleportGuide());
            isInitialized = true;
        }
        FollowCoinToggle();
    }

    /// <summary>One teleport at a time: a request while one waits is dropped.</summary>
    public IEnumerator TeleportGuide()
    {
        if (waitingToTeleport) yield break;
        waitingToTeleport = true;
        yield return new WaitForSeconds(TeleportDelay);
        waitingToTeleport = false;
        var g = guide ?? GuideConstants.guide;
        var u = user ?? KARConstants.user;
        if (g is null || u is null) yield break;
        g.Position = u.Position + 2f * u.Forward - u.Right;
        if (g.GameObject.GetComponent<Rigidbody>() is not { } body) yield break;
        body.Velocity = default;
        body.AngularVelocity = default;
        if (PhysicsQueries.Raycast(g.Position, -g.Up, out var hit, float.PositiveInfinity, PhysicsQueries.AllLayers, QueryTriggerInteraction.Ignore))
        {
            g.Position = hit.Point;
            Log.Info("Did Hit");
        }
        else Log.Info("Did not Hit");
    }

    protected override void Update()
    {
        if (isInitialized) RelocalizeGuide();
    }

    private void FollowCoinToggle()
    {
        if (guide is null || user is null) return;
        followCoin ??= guide.Find(FollowCoinName)?.GameObject;
        if (followCoin is null)
        {
            Log.Warning("Guide follow coin was not found");
            return;
        }
        followCoin.SetActive(System.Numerics.Vector3.Distance(guide.Position, user.Position) > FollowCoinRange);
    }

    private void RelocalizeGuide()
    {
        if (guide is null || user is null) return;
        var p = guide.Position;
        if (KARAuto.instance?.currentExpandedData is null)
        {
            guide.Position = p with { Y = user.Position.Y - HeightBelowCamera };
            return;
        }
        if (PhysicsQueries.Raycast(p with { Y = 100f }, Vectors.Down, out var hit, float.PositiveInfinity, LayerMask.GetMask(GuideConstants.roadLayerName))
            && p.Y < hit.Point.Y - 1f)
            guide.Position = p with { Y = hit.Point.Y };
    }
}
