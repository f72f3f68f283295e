using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Guide.Crowd;

/// <summary>Scrolls its material's main texture endlessly, <see cref="speedX"/> and <see cref="speedY"/> texture units a second, one physics step at a time.</summary>
public sealed class AnimatedTextureScript : Behaviour
{
    public float speedX = 0.1f;
    public float speedY = 0.1f;

    private Material? _material;
    private Vector2 _offset;

    protected override void Start()
    {
        _material = GameObject.GetComponent<MeshRenderer>()?.Material;
        _offset = _material?.TextureOffset ?? Vector2.Zero;
    }

    protected override void FixedUpdate()
    {
        if (_material is null) return;
        _offset += new Vector2(Time.FixedDeltaTime * speedX, Time.FixedDeltaTime * speedY);
        _material.TextureOffset = _offset;
    }
}
