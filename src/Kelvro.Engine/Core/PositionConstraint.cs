using System.Numerics;

namespace Kelvro.Engine.Core;

/// <summary>
/// Moves its object to the weighted mean of its sources' world positions plus <see cref="TranslationOffset"/>, after
/// every other late update has run its course in the frame (it runs in LateUpdate). Sources without a transform or with
/// no weight are left out; with none left the object stays where it is.
/// </summary>
public sealed class PositionConstraint : Behaviour
{
    private readonly List<ConstraintSource> _sources = new();

    public bool constraintActive { get; set; } = true;

    public Vector3 TranslationOffset { get; set; }

    public int sourceCount => _sources.Count;

    public int AddSource(ConstraintSource source)
    {
        _sources.Add(source);
        return _sources.Count - 1;
    }

    public ConstraintSource GetSource(int index) => _sources[index];

    public void SetSource(int index, ConstraintSource source) => _sources[index] = source;

    protected internal override void LateUpdate()
    {
        if (!constraintActive) return;
        Vector3 sum = Vector3.Zero;
        float weights = 0f;
        foreach (var source in _sources)
        {
            if (!IsAlive(source.sourceTransform) || source.weight <= 0f) continue;
            sum += source.sourceTransform.Position * source.weight;
            weights += source.weight;
        }
        if (weights > 0f) Transform.Position = sum / weights + TranslationOffset;
    }
}
