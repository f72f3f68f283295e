using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Platform.AR;

namespace Kelvro.App.Photo;

/// <summary>
/// Stands the character on a detected floor plane where the user taps, facing the camera, and scales it with a
/// two-finger pinch (0.5 to 1.5, one screen width of spread across the range). Starts locked: the scene's controls open
/// the lock and the first placement closes it. Lives on the rig, beside its raycast manager.
/// </summary>
public sealed class ARTapToPlace : Behaviour
{
    /// <summary>One list refilled by every raycast of every instance (of the thread's world).</summary>
    [ThreadStatic] private static List<ArRaycastHit>? _hits;

    private static List<ArRaycastHit> hits => _hits ??= new List<ArRaycastHit>();

    public Transform? characterTransform;
    public Transform? arCameraTransform;
    public bool isTouchLocked = true;
    public bool multiTouchStarted;
    public float tempZoom;
    public float pinchDist;
    public float tempPinchDist;
    private ArRaycastManager? arRaycastManager;
    private float screenWidth;

    protected override void Awake()
    {
        arRaycastManager = GetComponent<ArRaycastManager>();
        screenWidth = World.Current.Screen.Width;
    }

    public void OpenTouchLock() => isTouchLocked = false;

    public void CloseTouchLock() => isTouchLocked = true;

    protected override void Update()
    {
        if (isTouchLocked) return;
        var input = World.Current.Input;
        switch (input.TouchCount)
        {
            case 0:
                multiTouchStarted = false;
                break;
            case 1:
                if (TryGetTouchPosition(out var position) && arRaycastManager is not null && characterTransform is not null
                    && arRaycastManager.Raycast(position, hits, TrackableType.PlaneWithinPolygon))
                {
                    characterTransform.Position = hits[0].Position;
                    FaceCamera(characterTransform, arCameraTransform);
                    PhotoTakingController.instance?.OnCharacterPlaced();
                    isTouchLocked = true;
                }
                break;
            case 2:
                GetTouchScale();
                break;
        }
    }

    public bool TryGetTouchPosition(out Vector2 touchPosition)
    {
        var input = World.Current.Input;
        if (input.TouchCount > 0)
        {
            touchPosition = input.GetTouch(0).Position;
            return true;
        }
        touchPosition = Vector2.Zero;
        return false;
    }

    public void GetTouchScale()
    {
        var input = World.Current.Input;
        float d = Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position);
        float value;
        if (!multiTouchStarted)
        {
            tempZoom = d;
            tempPinchDist = pinchDist;
            multiTouchStarted = true;
            value = pinchDist;
        }
        else value = tempPinchDist + (d - tempZoom) / Math.Max(1f, screenWidth);
        pinchDist = Math.Clamp(value, 0f, 1f);
        if (characterTransform is not null) characterTransform.LocalScale = new Vector3(pinchDist + 0.5f);
    }

    /// <summary>Turns <paramref name="target"/> about the vertical axis only, to look at the camera taken at its own height.</summary>
    public static void FaceCamera(Transform target, Transform? camera)
    {
        if (camera is null) return;
        var at = new Vector3(camera.Position.X, target.Position.Y, camera.Position.Z);
        if (Vector3.DistanceSquared(at, target.Position) > 1e-8f) target.LookAt(at);
    }
}
