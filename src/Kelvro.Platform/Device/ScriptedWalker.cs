using System.Numerics;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Device;

/// <summary>
/// A visitor driven by a test: steps run one after another, each frame, and each returns a task that completes on the
/// main thread when the step is done (a test runs the host until it completes). Walking faces the way it goes; a walk
/// that a wall holds back (no headway for half a second) ends where it stands.
/// </summary>
public sealed class ScriptedWalker
{
    private readonly SimulatedDevice _device;
    private readonly Queue<Step> _steps = new();

    public ScriptedWalker(SimulatedDevice device) => _device = device;

    public bool IsIdle => _steps.Count == 0;

    /// <summary>Walks to a geo point at <paramref name="speed"/> metres per second.</summary>
    public Task WalkTo(GeoCoordinate target, float speed = 1.4f)
    {
        var headway = new Headway();
        return Enqueue(dt => MoveTowards(_device.Frame.ToSession(target), speed, dt, headway));
    }

    /// <summary>Walks to a point of session space (its height is ignored).</summary>
    public Task WalkTo(Vector3 sessionPoint, float speed = 1.4f)
    {
        var headway = new Headway();
        return Enqueue(dt => MoveTowards(sessionPoint, speed, dt, headway));
    }

    /// <summary>Walks <paramref name="metres"/> along the true bearing <paramref name="bearing"/>.</summary>
    public Task Walk(double metres, double bearing, float speed = 1.4f)
    {
        Vector3? target = null;
        var headway = new Headway();
        return Enqueue(dt =>
        {
            target ??= _device.Pose.Position + Direction(bearing) * (float)metres;
            return MoveTowards(target.Value, speed, dt, headway);
        });
    }

    /// <summary>Turns to a true heading at <paramref name="degreesPerSecond"/> (0: at once).</summary>
    public Task TurnTo(double heading, float degreesPerSecond = 90f) => Enqueue(dt =>
    {
        var pose = _device.Pose;
        float target = (float)(heading - _device.Frame.Heading);
        float delta = Mathf.DeltaAngle(pose.Yaw, target);
        float step = degreesPerSecond <= 0 ? delta : Math.Clamp(delta, -degreesPerSecond * dt, degreesPerSecond * dt);
        _device.Pose = pose with { Yaw = Mathf.NormalizeAngle(pose.Yaw + step) };
        return MathF.Abs(delta - step) < 1e-3f;
    });

    /// <summary>Tilts the phone to <paramref name="pitch"/> degrees: positive looks down, negative up.</summary>
    public Task Look(float pitch, float degreesPerSecond = 60f) => Enqueue(dt =>
    {
        var pose = _device.Pose;
        float next = degreesPerSecond <= 0 ? pitch : Mathf.MoveTowards(pose.Pitch, pitch, degreesPerSecond * dt);
        _device.Pose = pose with { Pitch = next };
        return MathF.Abs(next - pitch) < 1e-4f;
    });

    public Task Wait(double seconds)
    {
        double? until = null;
        return Enqueue(_ =>
        {
            until ??= _device.Now + seconds;
            return _device.Now + 1e-9 >= until.Value;
        });
    }

    /// <summary>Drops every step; their tasks end cancelled.</summary>
    public void Cancel()
    {
        while (_steps.Count > 0) _steps.Dequeue().Done.TrySetCanceled();
    }

    /// <summary>Runs the current step for one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Tick(float deltaSeconds)
    {
        if (_steps.Count == 0) return;
        var step = _steps.Peek();
        if (!step.Advance(deltaSeconds)) return;
        _steps.Dequeue();
        step.Done.TrySetResult();
    }

    private Task Enqueue(Func<float, bool> advance)
    {
        var step = new Step(advance);
        _steps.Enqueue(step);
        return step.Done.Task;
    }

    private bool MoveTowards(Vector3 target, float speed, float dt, Headway headway)
    {
        var pose = _device.Pose;
        var flatTarget = target with { Y = pose.Position.Y };
        var toTarget = flatTarget - pose.Position;
        float remaining = toTarget.Length();
        if (remaining < 1e-4f) return true;
        if (headway.Stuck(remaining, speed * dt)) return true;
        float yaw = MathF.Atan2(toTarget.X, toTarget.Z) * Mathf.Rad2Deg;
        var next = Vectors.MoveTowards(pose.Position, flatTarget, speed * dt);
        _device.Pose = new DevicePose(next, Mathf.NormalizeAngle(yaw), pose.Pitch, pose.Roll);
        return (flatTarget - next).Length() < 1e-4f;
    }

    private Vector3 Direction(double bearing)
    {
        float yaw = (float)((bearing - _device.Frame.Heading) * Math.PI / 180);
        return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
    }

    /// <summary>Counts the frames in which a walk got no nearer to its target, as when a wall holds it back.</summary>
    private sealed class Headway
    {
        private const int StuckFrames = 30;
        private float _last = float.PositiveInfinity;
        private int _frames;

        public bool Stuck(float remaining, float stride)
        {
            if (stride <= 0f) return false;
            _frames = remaining > _last - stride * 0.05f ? _frames + 1 : 0;
            _last = remaining;
            return _frames >= StuckFrames;
        }
    }

    private sealed class Step(Func<float, bool> advance)
    {
        public Func<float, bool> Advance { get; } = advance;
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
