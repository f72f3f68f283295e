using Kelvro.Engine.Core;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// Plays the animation clips of the model shown by the <see cref="MeshRenderer"/> on the same object, by name.
/// Time advances with the scaled frame time in LateUpdate; a clip that does not loop holds its last pose.
/// </summary>
public sealed class ModelAnimationPlayer : Behaviour
{
    private MeshRenderer? _renderer;
    private ModelPose? _pose;

    /// <summary>Clip started when the object wakes, if the model has it.</summary>
    public string? DefaultClip { get; set; }

    public ModelAnimationClip? CurrentClip { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; set; }

    public bool Loop { get; set; } = true;

    public float Speed { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    public IReadOnlyList<string> ClipNames => Model?.Clips.Select(c => c.Name).ToArray() ?? [];

    private Model? Model => Renderer?.Model;

    private MeshRenderer? Renderer => _renderer ??= GetComponent<MeshRenderer>();

    protected internal override void Start()
    {
        if (DefaultClip is not null && CurrentClip is null && Model?.FindClip(DefaultClip) is not null) Play(DefaultClip, Loop);
    }

    /// <summary>Starts a clip from its beginning; false (and a warning) when the model has no clip of that name.</summary>
    public bool Play(string clipName, bool loop = true)
    {
        var model = Model;
        var clip = model?.FindClip(clipName);
        if (model is null || clip is null)
        {
            World.Current.Logger.Warning($"'{Name}' has no animation clip '{clipName}'" +
                (model is null ? " (no model on its MeshRenderer)." : $"; it has: {string.Join(", ", model.Clips.Select(c => c.Name))}."));
            return false;
        }
        CurrentClip = clip;
        Loop = loop;
        Time = 0f;
        IsPlaying = true;
        Apply();
        return true;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void LateUpdate()
    {
        if (!IsPlaying || CurrentClip is null) return;
        Time += Timing.Time.DeltaTime * Speed;
        float length = CurrentClip.Length;
        if (length <= 0f) Time = 0f;
        else if (Loop) Time %= length;
        else if (Time >= length)
        {
            Time = length;
            IsPlaying = false;
        }
        Apply();
    }

    private void Apply()
    {
        var renderer = Renderer;
        var model = Model;
        if (renderer is null || model is null || CurrentClip is null) return;
        if (_pose is null || _pose.Model != model) _pose = new ModelPose(model);
        _pose.Sample(CurrentClip, Time);
        renderer.Pose = _pose;
    }
}
