namespace Kelvro.Engine.Rendering;

/// <summary>
/// Draws a mesh (a built-in shape or any <see cref="Rendering.Mesh"/>) or a loaded model at its object's transform.
/// A model keeps its own materials unless <see cref="Renderer.Material"/> is set, which then covers every part.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _mesh;
    private Model? _model;

    /// <summary>The built-in shape drawn, or null when a custom mesh or a model is drawn.</summary>
    public PrimitiveType? Primitive { get; private set; }

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Primitive = null;
            if (value is not null) _model = null;
        }
    }

    public Model? Model
    {
        get => _model;
        set
        {
            _model = value;
            if (value is not null)
            {
                _mesh = null;
                Primitive = null;
            }
        }
    }

    /// <summary>Shows a built-in shape.</summary>
    public MeshRenderer SetPrimitive(PrimitiveType type)
    {
        _model = null;
        _mesh = PrimitiveMeshes.Get(type);
        Primitive = type;
        return this;
    }

    /// <summary>The pose of the model's nodes; set when a <see cref="ModelAnimationPlayer"/> drives it, else the model's rest pose.</summary>
    public ModelPose? Pose { get; internal set; }
}
