namespace Kelvro.Engine.Animation;

/// <summary>
/// A state of a layer: it plays <see cref="Clip"/>, or with a <see cref="BlendParameter"/> the motion nearest that parameter's
/// value, and while it plays its <see cref="Curves"/> write float parameters (by state time in seconds). A state without a clip
/// lasts <see cref="Length"/> seconds.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, string? clip = null)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public string? Clip { get; init; }

    public string? BlendParameter { get; init; }

    public IReadOnlyList<AnimatorMotion> Motions { get; init; } = [];

    public bool Loop { get; init; } = true;

    public float Speed { get; init; } = 1f;

    /// <summary>Length in seconds when the state has no clip of the model to play.</summary>
    public float Length { get; init; } = 1f;

    public IReadOnlyDictionary<string, FloatCurve> Curves { get; init; } = new Dictionary<string, FloatCurve>();

    /// <summary>Events by state time; one that a looping state passes runs once per loop.</summary>
    public IReadOnlyList<AnimatorEvent> Events { get; init; } = [];
}
