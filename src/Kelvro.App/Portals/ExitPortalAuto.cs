/*
 * Shows the exit portal, keeps it turned to the camera and ends the visit when the user comes
 * near. ShowPortal saves the portal's pose, moves it under the content root and places it; while
 * it is active, Update turns it and checks the distance. HidePortal writes the saved pose back, so
 * it relies on an earlier ShowPortal, then starts the exit screen.
 */
using System.Collections;
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Guide;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Portals;

/// <summary>
/// The portal by which the user leaves a period. The exit shows it at the period's exit point (or 10 m ahead of the user),
/// it turns to face the camera, and coming within 5 m of it ends the visit. Hidden, it goes back under its own object
/// with the pose it had. Main thread only.
/// </summary>
public sealed class ExitPortalAuto : Behaviour
{
    public const float ExitPointTolerance = 0.05f;
    /// <summary>
    /// Larger than LeaveDistance, so a portal set this far ahead does not end the visit on the next
    /// Update.
    /// </summary>
    public const float AheadDistance = 10f;
    public const float LeaveDistance = 5f;
    public const float ExitScreenSeconds = 2f;

    public Transform? cameraParent;
    public GameObject? portalGO;
    public Vector3 originalPortalLocalPosition;
    public Vector3 originalPortalLocalRotation;
    public Vector3 originalPortalLocalScale = Vector3.One;

    public void ShowPortal(bool endOfTour)
    {
        if (portalGO is null) return;
        var portal = portalGO.Transform;
        originalPortalLocalPosition = portal.LocalPosition;
        originalPortalLocalRotation = portal.EulerAngles;
        originalPortalLocalScale = portal.LocalScale;
        portalGO.SetActive(true);
        portal.SetParent(null, true);
        var e = KARAuto.instance?.currentTimePortal?.gpsPoints is { Count: > 0 } points ? points[0].exitPoint : null;
        portal.SetParent(KARConstants.sceneOffsetTransform, true);
        // One coordinate at or beyond the tolerance is enough: (0, 0, 0.2) is used, while (0.04,
        // 0, -0.03) counts as none and falls through to the place ahead.
        if (endOfTour && e is not null && (MathF.Abs(e.x) >= ExitPointTolerance || MathF.Abs(e.y) >= ExitPointTolerance || MathF.Abs(e.z) >= ExitPointTolerance))
        {
            portal.LocalPosition = e.ToVector3();
            return;
        }
        if (KARConstants.user is { } user)
        {
            // Without Y the portal stays at the user's height: forward (0.6, 0.8, 0) becomes (1,
            // 0, 0) once normalized, so 10 m along X. The length test keeps a zero vector from
            // normalizing to NaN.
            var flat = new Vector3(user.Forward.X, 0f, user.Forward.Z);
            portal.Position = user.Position + (flat.LengthSquared() > 0 ? Vector3.Normalize(flat) : Vector3.Zero) * AheadDistance;
        }
    }

    protected override void Update()
    {
        if (portalGO is null || !portalGO.ActiveInHierarchy) return;
        LookAtPlayer();
        if (KARConstants.user is { } user && Vector3.Distance(portalGO.Transform.Position, user.Position) < LeaveDistance)
            FindObjectOfType<SiteGPSRangeTrackerAuto>()?.ExitTimePeriod();
    }

    public void LookAtPlayer()
    {
        if (portalGO is null || cameraParent is null) return;
        var towards = cameraParent.Position - portalGO.Transform.Position;
        if (towards.LengthSquared() > 1e-8f) portalGO.Transform.Rotation = Rotation.LookRotation(towards, Vector3.UnitY);
    }

    public void HidePortal()
    {
        if (portalGO is not null)
        {
            portalGO.SetActive(false);
            var portal = portalGO.Transform;
            // Reparenting comes first because the local position and scale below are relative to
            // the parent; set earlier, they would be recomputed to keep the world pose.
            portal.SetParent(Transform, true);
            portal.LocalPosition = originalPortalLocalPosition;
            portal.Rotation = Rotation.Euler(originalPortalLocalRotation);
            portal.LocalScale = originalPortalLocalScale;
        }
        StartCoroutine(ShowExitScreen());
    }

    public IEnumerator ShowExitScreen()
    {
        KApp.instance?.loadingScreen?.Show();
        InfoBoxAuto.Hide?.Invoke();
        InfoBoxAuto.UpdateTimePeriod?.Invoke(string.Empty);
        yield return new WaitForSeconds(ExitScreenSeconds);
        KApp.instance?.loadingScreen?.Hide();
    }
}
