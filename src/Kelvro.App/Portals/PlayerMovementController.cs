using System.Collections;
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Events;
using Kelvro.Platform.AR;

namespace Kelvro.App.Portals;

/// <summary>
/// Remote-discovery touch navigation: a horizontal swipe turns the whole AR rig about the camera's current position
/// (0.05 degrees per pixel, a swipe to the right turns it to the left) and lifting the finger leaves the world turned.
/// A touch begins by re-seating the rig under this object at the camera. Where the touch began decides for all of it: one
/// that began on the scene view turns the world wherever the finger then moves, over buttons and panels too, and one that
/// began over the interface is ignored until it lifts; every touch in an on-site visit is ignored. The mouse's left
/// button is the touch. Main thread only.
/// </summary>
public sealed class PlayerMovementController : Behaviour
{
    public const float doubleClickTime = 0.2f;
    public const float WalkNear = 0.25f;
    public const float WalkFar = 3.5f;

    [ThreadStatic] private static PlayerMovementController? _instance;

    // The touch under way began over the interface.
    private bool _touchOnInterface;

    public ArSessionOrigin? arSessionOrigin;
    public Transform? arCameraTransform;
    public NewPoseDriver? newPoseDriver;
    public Transform? point;
    public Transform? poinParent;
    public TouchType type;
    public Touch initTouch;
    public float rotSpeed = 0.05f;
    public Quaternion rotationY = Quaternion.Identity;

    /// <summary>When the last touch began; long ago at first, so the first touch is never a double tap.</summary>
    public float lastClickTime = float.NegativeInfinity;

    // Kept from the older navigation; nothing reads them.
    public int touchCount;
    public bool rotateAccess;

    public static PlayerMovementController? instance => IsAlive(_instance) ? _instance : null;

    protected override void Start()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        if (SelectTimePeriodManager.instance?.isRemoteDiscovery != true) return;
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began) _touchOnInterface = IsPointerOverUIObject();
        if (Input.TouchCount > 0 && !_touchOnInterface)
        {
            initTouch = Input.GetTouch(0);
            switch (initTouch.Phase)
            {
                case TouchPhase.Began:
                    SnapPoisiton();
                    type = Time.CurrentTime - lastClickTime <= doubleClickTime ? TouchType.DoubleClick : TouchType.Swipe;
                    lastClickTime = Time.CurrentTime;
                    break;
                case TouchPhase.Moved:
                    type = TouchType.Swipe;
                    rotationY = Rotation.Euler(0, -(initTouch.DeltaPosition.X * rotSpeed), 0);
                    Transform.Rotation = rotationY * Transform.Rotation;
                    break;
            }
        }
        if (type == TouchType.Swipe && Input.TouchCount == 0 && arSessionOrigin?.Transform.Parent is not null)
            arSessionOrigin.Transform.SetParent(null, true);
    }

    /// <summary>Moves this object to the camera and puts the rig under it, keeping the rig's world pose.</summary>
    public void SnapPoisiton()
    {
        if (arSessionOrigin is null || arCameraTransform is null) return;
        if (newPoseDriver is not null) newPoseDriver.isComputable = true;
        Transform.Position = arCameraTransform.Position;
        arSessionOrigin.Transform.SetParent(Transform, true);
        if (arSessionOrigin.Transform.Parent is not null && newPoseDriver is not null) newPoseDriver.isComputable = false;
    }

    /// <summary>Whether the first touch (the pointer) is over an interface element.</summary>
    public bool IsPointerOverUIObject() =>
        Input.TouchCount > 0 && EventSystem.Current is { } events && events.RaycastAll(Input.GetTouch(0).Position).Count > 0;

    /// <summary>Walks the rig towards the target marker set level at the camera; nothing calls it.</summary>
    public void TouchControl()
    {
        if (poinParent is null || point is null || arCameraTransform is null) return;
        poinParent.Position = arCameraTransform.Position;
        poinParent.Rotation = Rotation.Euler(0, arCameraTransform.LocalEulerAngles.Y, 0);
        StartCoroutine(GoForward(point.Position));
    }

    public IEnumerator GoForward(Vector3 vector)
    {
        float distance = Vector3.Distance(Transform.Position, vector);
        while (distance > WalkNear && distance < WalkFar)
        {
            if (point is null) break;
            Transform.Position = Vector3.Lerp(Transform.Position, point.Position, 0.25f);
            distance = Vector3.Distance(Transform.Position, vector);
            yield return new WaitForSeconds(0.00000001f);
        }
        arSessionOrigin?.Transform.SetParent(null, true);
    }
}
