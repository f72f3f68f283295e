using System.Numerics;
using RL = Raylib_cs;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// One variant of the lighting shader of the 3D pass (GLSL 330, fine on Mesa's software renderer): ambient, a fixed number
/// of directional and point lights, a texture with scale and offset, and an unlit switch; for single meshes or instanced
/// batches. <see cref="LitShaderSet"/> makes the variants as draws need them.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(model) * vertexNormal;
        }
        """;

    // The light counts and whether a texture is read are compile-time constants (DIR_COUNT, POINT_COUNT, TEXTURED):
    // Mesa's software renderer runs a loop over a uniform count as dearly as one over the largest count, and every
    // pixel pays for a texture read and the interpolated values, so each variant has only what it uses.
    private const string FragmentSource = """
        #version 330
        #if POINT_COUNT > 0
        in vec3 fragPosition;
        #endif
        #if TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 uvTransform;
        #endif
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform int unlit;
        uniform vec3 ambient;
        #if DIR_COUNT > 0
        uniform vec3 dirDirection[DIR_COUNT];
        uniform vec3 dirColor[DIR_COUNT];
        #endif
        #if POINT_COUNT > 0
        uniform vec3 pointPosition[POINT_COUNT];
        uniform vec3 pointColor[POINT_COUNT];
        uniform float pointRange[POINT_COUNT];
        #endif
        out vec4 finalColor;
        void main()
        {
        #if TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw) * colDiffuse;
        #else
            vec4 albedo = colDiffuse;
        #endif
            if (unlit == 1) { finalColor = albedo; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient;
        #if DIR_COUNT > 0
            for (int i = 0; i < DIR_COUNT; i++) light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
        #endif
        #if POINT_COUNT > 0
            for (int i = 0; i < POINT_COUNT; i++)
            {
                vec3 to = pointPosition[i] - fragPosition;
                float d = length(to);
                if (d < pointRange[i] && d > 0.0001)
                {
                    float fade = 1.0 - d / pointRange[i];
                    light += pointColor[i] * max(dot(n, to / d), 0.0) * fade * fade;
                }
            }
        #endif
            finalColor = vec4(min(albedo.rgb * light, vec3(1.0)), albedo.a);
        }
        """;


    private readonly int _uvTransform, _unlit, _ambient, _dirDirection, _dirColor, _pointPosition, _pointColor, _pointRange;

    /// <param name="instanced">Whether the variant draws instanced batches (a matrix per instance) or single meshes.</param>
    /// <param name="directional">How many directional lights it adds (0 to <see cref="Light.MaxDirectional"/>).</param>
    /// <param name="points">How many point lights it adds (0 to <see cref="Light.MaxPoint"/>).</param>
    /// <param name="textured">Whether it reads the material's texture; without, the surface is its colour alone.</param>
    public LitShader(bool instanced, int directional, int points, bool textured)
    {
        Instanced = instanced;
        Directional = directional;
        Points = points;
        Textured = textured;
        string defines = $"#version 330\n#define DIR_COUNT {directional}\n#define POINT_COUNT {points}\n#define TEXTURED {(textured ? 1 : 0)}";
        var vs = VertexSource.Replace("#version 330", instanced ? defines + "\n#define INSTANCED" : defines);
        Shader = RL.Raylib.LoadShaderFromMemory(vs, FragmentSource.Replace("#version 330", defines));
        if (!RL.Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile; see the GL log above.");
        if (instanced) Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _uvTransform = textured ? Loc("uvTransform") : -1;
        _unlit = Loc("unlit");
        _ambient = Loc("ambient");
        if (directional > 0)
        {
            _dirDirection = Loc("dirDirection");
            _dirColor = Loc("dirColor");
        }
        if (points > 0)
        {
            _pointPosition = Loc("pointPosition");
            _pointColor = Loc("pointColor");
            _pointRange = Loc("pointRange");
        }
    }

    public RL.Shader Shader { get; }

    public bool Instanced { get; }

    public int Directional { get; }

    public int Points { get; }

    public bool Textured { get; }

    /// <summary>The pass whose ambient and directional lights this variant holds (see <see cref="LitShaderSet"/>).</summary>
    internal int Pass { get; set; } = -1;

    /// <summary>The point lights (bits over the pass's list) this variant holds in this pass.</summary>
    internal int PointMask { get; set; } = -1;

    private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

    private readonly Vector3[] _dirs = new Vector3[Light.MaxDirectional], _dirColors = new Vector3[Light.MaxDirectional];
    private readonly Vector3[] _pointPositions = new Vector3[Light.MaxPoint], _pointColors = new Vector3[Light.MaxPoint];
    private readonly float[] _pointRanges = new float[Light.MaxPoint];

    /// <summary>Sends the pass's ambient light and its first <see cref="Directional"/> directional lights, in Raylib's space.</summary>
    public void SetPassLights(LightSetup lights)
    {
        SetVec3(_ambient, lights.Ambient);
        if (Directional == 0) return;
        for (int i = 0; i < Directional; i++)
        {
            _dirs[i] = RaylibSpace.Direction(lights.Directional[i].Direction);
            _dirColors[i] = lights.Directional[i].Radiance;
        }
        SetVec3s(_dirDirection, _dirs, Directional);
        SetVec3s(_dirColor, _dirColors, Directional);
    }

    /// <summary>Sends the pass's point lights whose bits are set in <paramref name="mask"/> (as many as <see cref="Points"/>), in their order.</summary>
    public void SetPointLights(LightSetup lights, int mask)
    {
        if (Points == 0) return;
        int n = 0;
        for (int i = 0; i < lights.Point.Count && n < Points; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _pointPositions[n] = RaylibSpace.Point(lights.Point[i].Position);
            _pointColors[n] = lights.Point[i].Radiance;
            _pointRanges[n] = lights.Point[i].Range;
            n++;
        }
        SetVec3s(_pointPosition, _pointPositions, Points);
        SetVec3s(_pointColor, _pointColors, Points);
        fixed (float* p = _pointRanges) RL.Raylib.SetShaderValueV(Shader, _pointRange, p, RL.ShaderUniformDataType.Float, Points);
        Record(_pointRange, _pointRanges.AsSpan(0, Points), RL.ShaderUniformDataType.Float, Points);
    }

    public void SetSurface(Material? material)
    {
        var scale = material?.TextureScale ?? Vector2.One;
        var offset = material?.TextureOffset ?? Vector2.Zero;
        var uv = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        if (Textured)
        {
            RL.Raylib.SetShaderValue(Shader, _uvTransform, uv, RL.ShaderUniformDataType.Vec4);
            Record(_uvTransform, [uv.X, uv.Y, uv.Z, uv.W], RL.ShaderUniformDataType.Vec4, 1);
        }
        SetInt(_unlit, material?.Unlit == true ? 1 : 0);
    }

    private void SetInt(int location, int value)
    {
        RL.Raylib.SetShaderValue(Shader, location, value, RL.ShaderUniformDataType.Int);
        Record(location, [BitConverter.Int32BitsToSingle(value)], RL.ShaderUniformDataType.Int, 1);
    }

    private void SetVec3(int location, Vector3 value)
    {
        RL.Raylib.SetShaderValue(Shader, location, value, RL.ShaderUniformDataType.Vec3);
        Record(location, [value.X, value.Y, value.Z], RL.ShaderUniformDataType.Vec3, 1);
    }

    private void SetVec3s(int location, Vector3[] values, int count)
    {
        fixed (Vector3* p = values) RL.Raylib.SetShaderValueV(Shader, location, p, RL.ShaderUniformDataType.Vec3, count);
        Record(location, System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(values.AsSpan(0, count)), RL.ShaderUniformDataType.Vec3, count);
    }

    private void Record(int location, ReadOnlySpan<float> values, RL.ShaderUniformDataType type, int count)
    {
        if (DrawRecording.Current is not null) DrawRecording.Add(new UniformDraw(Shader, location, values.ToArray(), type, count));
    }

    public void Dispose() => RL.Raylib.UnloadShader(Shader);
}
