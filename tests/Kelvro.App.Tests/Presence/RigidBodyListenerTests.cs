/*
 * Moves a bare model by hand and checks what RigidBodyListener derives from it. The listener sits
 * on the model's root while the animator is on a child; each host step lets it compare the pose
 * with the previous one, queue the velocity and yaw rate, and set the animator's Forward and Turn.
 */
using System.Numerics;
using Kelvro.App.Presence;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Tests.Presence;

/// <summary>A remote visitor's walk and turn, read from its model's motion frame by frame on the virtual clock (1/60 s).</summary>
public sealed class RigidBodyListenerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _model = new("Avatar_remote");
    private readonly Animator _animator;
    private readonly RigidBodyListener _listener;

    public RigidBodyListenerTests()
    {
        var body = new GameObject("Body", _model.Transform);
        body.AddComponent<MeshRenderer>();
        _animator = body.AddComponent<Animator>();
        _animator.Controller = PresenceAnimator.MaleAnimationTargetV2();
        _listener = _model.AddComponent<RigidBodyListener>();
        // This first frame already queues one yaw sample, which is why five turned frames later
        // give a count of six and the first entry is skipped.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At 60 frames a second, 6 degrees per frame is 360 degrees or 6.2832 radians a second, with
    /// the sign opposite to the yaw. A step of 3.5 degrees still counts as standing still and 6
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 0f)]
    [InlineData(3.5f, 0f)]
    [InlineData(6.0f, -6.2832f)]
    [InlineData(-6.0f, 6.2832f)]
    [InlineData(12.0f, -12.566f)]
    public void Each_frame_adds_the_yaw_rate_of_the_turn_and_small_turns_count_as_none(float degreesPerFrame, float expectedRate)
    {
        for (int frame = 1; frame <= 5; frame++)
        {
            _model.Transform.Rotation = Rotation.Euler(0, degreesPerFrame * frame, 0);
            _host.Step();
        }
        Assert.Equal(6, _listener.yVelocity.Count);
        Assert.All(_listener.yVelocity.Skip(1), rate => Assert.Equal(expectedRate, rate, 0.01f));
        // The sign of zero is zero, so for the small turns Turn has to be exactly 0.
        Assert.Equal(MathF.Sign(expectedRate), MathF.Sign(_animator.GetFloat("Turn")));
    }

    [Fact]
    public void Walking_forward_drives_forward_and_the_queues_keep_the_last_thirty_frames()
    {
        for (int frame = 1; frame <= 40; frame++)
        {
            // A step of 1.2 / 60 = 0.02 along z each frame is a speed of 1.2 per second. New
            // samples go to the end of the queue, so Last() is the latest frame.
            _model.Transform.Position += new Vector3(0, 0, 1.2f / 60f);
            _host.Step();
        }
        Assert.Equal(RigidBodyListener.QueueLength, _listener.velocityQueue.Count);
        Assert.Equal(RigidBodyListener.QueueLength, _listener.yVelocity.Count);
        Assert.Equal(1.2f, _listener.velocityQueue.Last().Z, 0.01f);
        Assert.Equal(0f, _listener.velocityQueue.Last().X, 0.01f);
        Assert.True(_animator.GetFloat("Forward") > 0.5f, $"Forward {_animator.GetFloat("Forward")}");
        Assert.Equal(0f, _animator.GetFloat("Turn"), 0.01f);
    }
}
