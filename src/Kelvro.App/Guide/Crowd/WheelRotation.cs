using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Guide.Crowd;

/// <summary>Turns its object about its own x axis by <see cref="rotationsPerMinute"/> degrees a second (the figure as the content has always read it).</summary>
public sealed class WheelRotation : Behaviour
{
    public float rotationsPerMinute = 60f;

    protected override void Update() => Transform.Rotate(new Vector3(rotationsPerMinute * Time.DeltaTime, 0, 0));
}
