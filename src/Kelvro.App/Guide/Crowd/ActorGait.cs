using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Guide.Crowd;

/// <summary>
/// Plays a figure's walk only while the figure moves: every frame it measures how fast its object went over the ground
/// (smoothed over a few frames) and, above <see cref="MovingSpeed"/>, plays "walk" at a pace that matches
/// the ground speed; below it, the figure's standing clip. Sits beside the model's animation player; the period content
/// loader adds it to every figure whose model has a walk.
/// </summary>
public sealed class ActorGait : Behaviour
{
    public const string WalkClip = "walk";
    public const string IdleClip = "idle";

    /// <summary>Ground speed, in metres a second, from which a figure walks.</summary>
    public const float MovingSpeed = 0.15f;

    /// <summary>The ground speed at which the walk clip plays at its own pace.</summary>
    public const float ClipSpeed = 1.2f;

    private const float Smoothing = 0.15f;

    private ModelAnimationPlayer? _player;
    private HashSet<string> _clips = new();
    private Vector3 _last;
    private bool _started;

    /// <summary>The clip played while standing: the content's own clip unless that is the walk, else "idle".</summary>
    public string standingClip = IdleClip;

    /// <summary>The smoothed ground speed, metres a second.</summary>
    public float speed;

    protected override void Start()
    {
        _player = GetComponent<ModelAnimationPlayer>();
        _clips = new HashSet<string>(_player?.ClipNames ?? [], StringComparer.Ordinal);
        if (_player?.DefaultClip is { } own && own != WalkClip) standingClip = own;
        _last = Transform.Position;
        _started = true;
        Apply();
    }

    // A figure switched off far away comes back where it stood: no speed from the gap.
    protected override void OnEnable() => _last = Transform.Position;

    protected override void LateUpdate()
    {
        if (!_started) return;
        float dt = Time.DeltaTime;
        var now = Transform.Position;
        if (dt > 0f)
        {
            var moved = now - _last;
            float measured = new Vector2(moved.X, moved.Z).Length() / dt;
            speed += (measured - speed) * MathF.Min(1f, dt / Smoothing);
        }
        _last = now;
        Apply();
    }

    private void Apply()
    {
        if (_player is null) return;
        bool walking = speed >= MovingSpeed;
        string clip = walking ? WalkClip : standingClip;
        if (!_clips.Contains(clip)) return;
        if (_player.CurrentClip?.Name != clip || !_player.IsPlaying) _player.Play(clip);
        _player.Speed = walking ? Math.Clamp(speed / ClipSpeed, 0.5f, 2f) : 1f;
    }
}
