using Kelvro.App.Core;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Portals;

/// <summary>
/// The north-aligned frame of the AR scenes' compass managers, on a child object of the AR camera: every frame it turns
/// its own object to the smoothed yaw (a ring of 30 samples) that points the AR world's +z at true north, and turns
/// <see cref="uiHeading"/> like a compass needle. It also carries a walking simulation that moves the AR rig at 2 m/s
/// while asked to.
/// </summary>
public abstract class CompassFrame : Behaviour
{
    public const int QueueLength = 30;
    public const float WalkSpeed = 2f;

    /// <summary>An interface object turned like a compass needle; set by the scene.</summary>
    public Transform? uiHeading;

    public readonly List<float> angleQueue = new();
    public bool goForward = true;
    public bool toGo;

    protected override void Start()
    {
        var device = KAppServices.Current.Device;
        device.Compass.Enabled = true;
        device.Location.Start();
    }

    protected override void Update()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var euler = parent.EulerAngles;
        float pitch = euler.X, yaw = euler.Y, roll = euler.Z;
        bool flipped = pitch > 180f && pitch < 360f;
        float heading = (float)KAppServices.Current.Device.Compass.TrueHeading;
        AddSample(yaw + (flipped ? 180f + roll : -roll) - heading);
        Transform.Rotation = Rotation.Euler(0f, HeadingMath.CircularMean(angleQueue), 0f);
        if (uiHeading is not null) uiHeading.Rotation = Rotation.Euler(0f, 0f, flipped ? -heading : heading);
    }

    protected override void LateUpdate()
    {
        if (!toGo) return;
        var parent = Transform.Parent;
        var rig = parent?.Parent;
        if (parent is null || rig is null) return;
        rig.Translate(parent.Forward * Time.DeltaTime * (goForward ? WalkSpeed : -WalkSpeed));
    }

    /// <summary>Appends a yaw-offset sample, dropping the oldest once the queue holds 30.</summary>
    public void AddSample(float sample)
    {
        if (angleQueue.Count >= QueueLength) angleQueue.RemoveAt(0);
        angleQueue.Add(sample);
    }

    public void GoForward(bool go)
    {
        toGo = true;
        goForward = go;
    }

    public void Stop() => toGo = false;
}
