using System.Numerics;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Presence;

/// <summary>
/// Drives a remote visitor's walk and turn from the motion of its model: each frame the yaw rate and the velocity in the
/// model's own axes go into queues of the last 30 frames, whose sums feed the animator's "Turn" and "Forward" (damped
/// 0.1 s). A turn of less than about 3.58 degrees in a frame counts as none.
/// </summary>
public sealed class RigidBodyListener : Behaviour
{
    public const int QueueLength = 30;

    /// <summary>|q.w| above this (1 − 1/2048) reads as no turn.</summary>
    public const float StillW = 0.99951171875f;

    public Quaternion lastQuaterniton;
    public Queue<float> yVelocity = new();
    public Queue<Vector3> velocityQueue = new();
    public float offset = 0.02f;
    public Vector3 velocityP;
    public Vector3 prevPos;

    private Animator? _animator;

    protected override void Start()
    {
        lastQuaterniton = Transform.Rotation;
        prevPos = Transform.Position;
        yVelocity = new Queue<float>();
        velocityQueue = new Queue<Vector3>();
        _animator = GetComponentInChildren<Animator>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var rotation = Transform.Rotation;
        var rate = GetAngularVelocity(lastQuaterniton, rotation, dt);
        Push(yVelocity, rate.Y);
        _animator?.SetFloat("Turn", yVelocity.Sum(), 0.1f, dt);

        var local = new Vector3(Vector3.Dot(Transform.Right, velocityP), Vector3.Dot(Transform.Up, velocityP), Vector3.Dot(Transform.Forward, velocityP));
        Push(velocityQueue, local);
        _animator?.SetFloat("Forward", velocityQueue.Sum(v => v.Z) * offset, 0.1f, dt);

        var position = Transform.Position;
        velocityP = (position - prevPos) / dt;
        prevPos = position;
        lastQuaterniton = rotation;
    }

    /// <summary>
    /// The turn rate in radians a second of q = <paramref name="fore"/> × inverse(<paramref name="last"/>) over one frame,
    /// with <paramref name="fore"/> the previous rotation and <paramref name="last"/> the current one: a turn towards
    /// positive yaw gives a negative y.
    /// </summary>
    public static Vector3 GetAngularVelocity(Quaternion fore, Quaternion last, float deltaTime)
    {
        var q = fore * Quaternion.Inverse(last);
        if (MathF.Abs(q.W) > StillW) return Vector3.Zero;
        float a = MathF.Acos(MathF.Abs(q.W));
        float gain = MathF.Sign(q.W) * 2f * a / (MathF.Sin(a) * deltaTime);
        return new Vector3(q.X, q.Y, q.Z) * gain;
    }

    private static void Push<T>(Queue<T> queue, T value)
    {
        if (queue.Count == QueueLength) queue.Dequeue();
        queue.Enqueue(value);
    }
}
