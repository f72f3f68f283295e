using System.Numerics;
using RL = Raylib_cs;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// The lighting shader of the 3D pass (GLSL 330, fine on Mesa's software renderer): ambient, directional and point lights,
/// a texture with scale and offset, and an unlit switch. One variant draws single meshes, the other instanced batches.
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

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;
        uniform int unlit;
        uniform vec3 ambient;
        uniform int dirCount;
        uniform vec3 dirDirection[2];
        uniform vec3 dirColor[2];
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw) * colDiffuse;
            if (unlit == 1) { finalColor = albedo; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient;
            for (int i = 0; i < dirCount; i++) light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 to = pointPosition[i] - fragPosition;
                float d = length(to);
                if (d < pointRange[i] && d > 0.0001)
                {
                    float fade = 1.0 - d / pointRange[i];
                    light += pointColor[i] * max(dot(n, to / d), 0.0) * fade * fade;
                }
            }
            finalColor = vec4(min(albedo.rgb * light, vec3(1.0)), albedo.a);
        }
        """;

    private readonly int _uvTransform, _unlit, _ambient, _dirCount, _dirDirection, _dirColor, _pointCount, _pointPosition, _pointColor, _pointRange;

    public LitShader(bool instanced)
    {
        var vs = instanced ? VertexSource.Replace("#version 330", "#version 330\n#define INSTANCED") : VertexSource;
        Shader = RL.Raylib.LoadShaderFromMemory(vs, FragmentSource);
        if (!RL.Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile; see the GL log above.");
        if (instanced) Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _uvTransform = Loc("uvTransform");
        _unlit = Loc("unlit");
        _ambient = Loc("ambient");
        _dirCount = Loc("dirCount");
        _dirDirection = Loc("dirDirection");
        _dirColor = Loc("dirColor");
        _pointCount = Loc("pointCount");
        _pointPosition = Loc("pointPosition");
        _pointColor = Loc("pointColor");
        _pointRange = Loc("pointRange");
    }

    public RL.Shader Shader { get; }

    private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

    private readonly Vector3[] _dirs = new Vector3[Light.MaxDirectional], _dirColors = new Vector3[Light.MaxDirectional];
    private readonly Vector3[] _pointPositions = new Vector3[Light.MaxPoint], _pointColors = new Vector3[Light.MaxPoint];
    private readonly float[] _pointRanges = new float[Light.MaxPoint];

    /// <summary>Sends this frame's lights, converted to Raylib's space.</summary>
    public void SetLights(LightSetup lights)
    {
        SetVec3(_ambient, lights.Ambient);
        int dirs = lights.Directional.Count;
        for (int i = 0; i < dirs; i++)
        {
            _dirs[i] = RaylibSpace.Direction(lights.Directional[i].Direction);
            _dirColors[i] = lights.Directional[i].Radiance;
        }
        SetInt(_dirCount, dirs);
        if (dirs > 0)
        {
            SetVec3s(_dirDirection, _dirs, dirs);
            SetVec3s(_dirColor, _dirColors, dirs);
        }
        int points = lights.Point.Count;
        for (int i = 0; i < points; i++)
        {
            _pointPositions[i] = RaylibSpace.Point(lights.Point[i].Position);
            _pointColors[i] = lights.Point[i].Radiance;
            _pointRanges[i] = lights.Point[i].Range;
        }
        SetInt(_pointCount, points);
        if (points > 0)
        {
            SetVec3s(_pointPosition, _pointPositions, points);
            SetVec3s(_pointColor, _pointColors, points);
            fixed (float* p = _pointRanges) RL.Raylib.SetShaderValueV(Shader, _pointRange, p, RL.ShaderUniformDataType.Float, points);
            Record(_pointRange, _pointRanges.AsSpan(0, points), RL.ShaderUniformDataType.Float, points);
        }
    }

    public void SetSurface(Material? material)
    {
        var scale = material?.TextureScale ?? Vector2.One;
        var offset = material?.TextureOffset ?? Vector2.Zero;
        var uv = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        RL.Raylib.SetShaderValue(Shader, _uvTransform, uv, RL.ShaderUniformDataType.Vec4);
        Record(_uvTransform, [uv.X, uv.Y, uv.Z, uv.W], RL.ShaderUniformDataType.Vec4, 1);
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
