using Kelvro.Engine.Core;

namespace Kelvro.App.UI;

/// <summary>Turns its element about its own z axis by <see cref="speed"/> degrees every frame (a spinner).</summary>
public sealed class RotateUIElement : Behaviour
{
    public float speed = 1f;
    public Transform? myTransform;

    protected override void Awake() => myTransform ??= Transform;

    protected override void Update() => myTransform?.Rotate(new System.Numerics.Vector3(0, 0, speed));
}
