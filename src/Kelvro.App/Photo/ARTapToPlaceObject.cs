/*
 * Takes the character through four stages: not yet created, created but hidden, locked in place
 * and shown, and walking. Update casts a ray through the screen's centre each frame; the first hit
 * with a template creates the hidden character, and later hits move it until it is locked.
 * SpawnCharacter drives the rest: its first call locks and shows the character, later calls give
 * it a spot to walk to, and Update carries out the walk. FixedUpdate swaps the find-floor panel
 * for the spawn panel once planesActive is set, so placedTemplate must be assigned before that can
 * happen through a floor hit. ResetAR clears the template too, and nothing is created again until
 * a new one is assigned.
 */
using System.Numerics;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Scenes;
using Kelvro.Platform.AR;

namespace Kelvro.App.Photo;

/// <summary>
/// Character placement of the countdown photo screen: the floor spot at the view's centre is marked by the placement
/// indicator; the hidden character follows it until it is put down, then faces the camera (90° a second at most),
/// walks to a new centre spot, and moves and scales by buttons. Lives on the rig, beside its raycast manager.
/// </summary>
public sealed class ARTapToPlaceObject : Behaviour
{
    public const string WalkingFlag = "Walking";
    public const float TurnDegreesPerSecond = 90f;

    /// <summary>
    /// Instances on one thread share this list, and each cast refills it, so results must be taken
    /// out before the next cast. It is created on first use because an initializer on a
    /// thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static List<ArRaycastHit>? _sHits;

    private static List<ArRaycastHit> s_Hits => _sHits ??= new List<ArRaycastHit>();

    public Template? placedTemplate;
    public bool characterLocked;
    public GameObject? characterSelectionPanel, postPicturePanel;
    public GameObject? arPictureCamera;
    public GameObject? arPlacementIndicator;
    public GameObject? rightMenuBar;
    public Animator? spawnedObjectAnimator;
    public Vector3 walkPosition;
    public bool walking;
    public GameObject? findFloorPanel, spawnPanel;
    public bool scanning;
    public bool planesActive;
    public GameObject? spawnedObject;
    private ArRaycastManager? m_RaycastManager;

    protected override void Awake() => m_RaycastManager = GetComponent<ArRaycastManager>();

    protected override void Update()
    {
        float dt = World.Current.Time.DeltaTime;
        // Turning to the camera stops during a walk, because Walk sets the rotation towards its
        // goal and the two would pull against each other.
        if (IsAlive(spawnedObject) && !walking)
        {
            TurnTowardsCamera(spawnedObject!.Transform, TurnDegreesPerSecond * dt);
            rightMenuBar?.SetActive(spawnedObject.ActiveSelf && characterLocked && !PanelsShown());
        }
        else rightMenuBar?.SetActive(false);

        if (RaycastCentre(out var hit) && placedTemplate is not null && !PanelsShown())
        {
            if (!IsAlive(spawnedObject))
            {
                spawnedObject = placedTemplate.Instantiate(null, hit.Position, hit.Rotation);
                spawnedObjectAnimator = spawnedObject.GetComponentInChildren<Animator>();
                // FixedUpdate waits for this flag before it offers the spawn panel, so the panel
                // appears only after there is a character to put down.
                planesActive = true;
                spawnedObject.SetActive(false);
            }
            else if (!characterLocked)
            {
                // Only the position follows the hit; the rotation is left to TurnTowardsCamera.
                spawnedObject!.Transform.Position = hit.Position;
                spawnedObject.SetActive(false);
            }
            // The indicator keeps moving after the character is locked, where it marks the spot
            // the next SpawnCharacter call would send it to.
            if (arPlacementIndicator is not null) arPlacementIndicator.Transform.Position = hit.Position;
        }

        if (walking && IsAlive(spawnedObject)) Walk(spawnedObject!.Transform, dt);

        // This path needs no floor hit, so it moves the indicator to the character and shows it
        // directly, without waiting for FixedUpdate.
        if (World.Current.Input.GetKeyDown(KeyCode.O) && placedTemplate is not null)
        {
            spawnedObject = placedTemplate.Instantiate();
            spawnedObjectAnimator = spawnedObject.GetComponentInChildren<Animator>();
            if (arPlacementIndicator is not null)
            {
                arPlacementIndicator.Transform.Position = spawnedObject.Transform.Position;
                arPlacementIndicator.SetActive(true);
            }
            spawnedObject.SetActive(false);
        }
    }

    protected override void FixedUpdate()
    {
        if (findFloorPanel is null || !findFloorPanel.ActiveSelf || !scanning || ArSession.State != ArSessionState.Tracking || !planesActive) return;
        // Clearing the flag makes the swap happen once; StartScanOff or ScanOff must set it again
        // before another.
        scanning = false;
        spawnPanel?.SetActive(true);
        findFloorPanel.SetActive(false);
        arPlacementIndicator?.SetActive(true);
    }

    public void SpawnCharacter()
    {
        if (!IsAlive(spawnedObject)) return;
        if (!characterLocked)
        {
            characterLocked = true;
            spawnedObject!.SetActive(true);
            // No turn is longer than 180°, so a limit of 360° makes the character face the camera
            // at once instead of at the per-second rate.
            TurnTowardsCamera(spawnedObject.Transform, 360f);
            return;
        }
        if (RaycastCentre(out var hit) && placedTemplate is not null && !PanelsShown())
        {
            // The goal is fixed at the moment of the call. Moving the view afterwards does not
            // change it, but another call during the walk does.
            walkPosition = hit.Position;
            walking = true;
            spawnedObjectAnimator?.SetBool(WalkingFlag, true);
            spawnedObject!.SetActive(true);
        }
    }

    public void ResetAR()
    {
        // Holds FixedUpdate back until the next character created from a floor hit sets the flag
        // again.
        planesActive = false;
        if (IsAlive(spawnedObject)) Destroy(spawnedObject);
        placedTemplate = null;
        characterLocked = false;
        spawnedObject = null;
        arPlacementIndicator?.SetActive(false);
        findFloorPanel?.SetActive(false);
    }

    public void CharacterMoveForward() => Move(new Vector3(0, 0, 1));

    public void CharacterMoveBack() => Move(new Vector3(0, 0, -1));

    public void CharacterMoveLeft() => Move(new Vector3(1, 0, 0));

    public void CharacterMoveRight() => Move(new Vector3(-1, 0, 0));

    public void CharacterLarger()
    {
        if (IsAlive(spawnedObject)) spawnedObject!.Transform.LocalScale += new Vector3(0.1f);
    }

    public void CharacterSmaller()
    {
        // The scale shrinks only from above 0.1, so the result stays above zero: 0.15 becomes
        // 0.05, and further presses do nothing. X stands for all three axes, since the buttons
        // change them equally.
        if (IsAlive(spawnedObject) && spawnedObject!.Transform.LocalScale.X > 0.1f) spawnedObject.Transform.LocalScale -= new Vector3(0.1f);
    }

    /// <summary>
    /// Arms the panel swap in FixedUpdate: scanning becomes true here, just as in ScanOff.
    /// </summary>
    public void StartScanOff() => scanning = true;

    public void ScanOff() => scanning = true;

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

    private void Move(Vector3 direction)
    {
        if (!IsAlive(spawnedObject)) return;
        var t = spawnedObject!.Transform;
        // The step grows with the character: 0.1 units at scale 1, 0.05 at scale 0.5.
        t.Translate(direction * 0.1f * t.LocalScale.X, true);
    }

    private void Walk(Transform character, float dt)
    {
        var to = walkPosition - character.Position;
        // At the goal there is no direction to normalize, so the rotation is then left alone.
        // Otherwise each frame covers a share of the remaining angle, a tenth of it at dt = 0.02,
        // so the turn slows as it closes.
        if (to.LengthSquared() > 1e-10f)
            character.Rotation = Quaternion.Slerp(character.Rotation, Rotation.LookRotation(Vector3.Normalize(to), Vector3.UnitY), 5f * dt);
        // The speed equals the scale in units per second: a character at scale 0.5 needs two
        // seconds for one unit.
        character.Position = MoveTowards(character.Position, walkPosition, character.LocalScale.X * dt);
        // The exact comparison relies on MoveTowards returning the goal itself, not a computed
        // point near it, for the last step.
        if (character.Position == walkPosition)
        {
            spawnedObjectAnimator?.SetBool(WalkingFlag, false);
            walking = false;
        }
    }

    private void TurnTowardsCamera(Transform character, float maxDegrees)
    {
        if (arPictureCamera is null) return;
        var to = arPictureCamera.Transform.Position - character.Position;
        // Dropping the height difference keeps the character upright, however high the camera is
        // held.
        to.Y = 0;
        // With the camera straight above or below there is no horizontal direction, so the present
        // rotation stays.
        if (to.LengthSquared() < 1e-8f) return;
        var target = Rotation.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        character.Rotation = Rotation.RotateTowards(character.Rotation, target, maxDegrees);
    }

    private bool RaycastCentre(out ArRaycastHit hit)
    {
        var screen = World.Current.Screen;
        var centre = new Vector2(screen.Width / 2, screen.Height / 2);
        if (m_RaycastManager is not null && m_RaycastManager.Raycast(centre, s_Hits, TrackableType.PlaneWithinPolygon))
        {
            hit = s_Hits[0];
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// A panel that is not assigned counts as hidden.
    /// </summary>
    private bool PanelsShown() => (postPicturePanel?.ActiveSelf ?? false) || (characterSelectionPanel?.ActiveSelf ?? false);

    /// <summary>
    /// Goes at most step along the line and never past the goal: with 1 unit left and a step of 0.3
    /// it advances 0.3, with 0.2 left it returns the goal. The tiny-length test avoids dividing by
    /// almost zero when the step is zero.
    /// </summary>
    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        return length <= step || length < 1e-6f ? to : from + d / length * step;
    }
}
