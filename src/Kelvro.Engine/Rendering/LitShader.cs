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

    /// <summary>Sends this frame's lights, converted to Raylib's space.</summary>
    public void SetLights(LightSetup lights)
    {
        RL.Raylib.SetShaderValue(Shader, _ambient, lights.Ambient, RL.ShaderUniformDataType.Vec3);
        var dirs = lights.Directional.Select(d => RaylibSpace.Direction(d.Direction)).ToArray();
        var dirColors = lights.Directional.Select(d => d.Radiance).ToArray();
        RL.Raylib.SetShaderValue(Shader, _dirCount, dirs.Length, RL.ShaderUniformDataType.Int);
        if (dirs.Length > 0)
        {
            RL.Raylib.SetShaderValueV(Shader, _dirDirection, dirs, RL.ShaderUniformDataType.Vec3, dirs.Length);
            RL.Raylib.SetShaderValueV(Shader, _dirColor, dirColors, RL.ShaderUniformDataType.Vec3, dirs.Length);
        }
        var pos = lights.Point.Select(p => RaylibSpace.Point(p.Position)).ToArray();
        RL.Raylib.SetShaderValue(Shader, _pointCount, pos.Length, RL.ShaderUniformDataType.Int);
        if (pos.Length > 0)
        {
            RL.Raylib.SetShaderValueV(Shader, _pointPosition, pos, RL.ShaderUniformDataType.Vec3, pos.Length);
            RL.Raylib.SetShaderValueV(Shader, _pointColor, lights.Point.Select(p => p.Radiance).ToArray(), RL.ShaderUniformDataType.Vec3, pos.Length);
            RL.Raylib.SetShaderValueV(Shader, _pointRange, lights.Point.Select(p => p.Range).ToArray(), RL.ShaderUniformDataType.Float, pos.Length);
        }
    }

    public void SetSurface(Material? material)
    {
        var scale = material?.TextureScale ?? Vector2.One;
        var offset = material?.TextureOffset ?? Vector2.Zero;
        RL.Raylib.SetShaderValue(Shader, _uvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), RL.ShaderUniformDataType.Vec4);
        RL.Raylib.SetShaderValue(Shader, _unlit, material?.Unlit == true ? 1 : 0, RL.ShaderUniformDataType.Int);
    }

    public void Dispose() => RL.Raylib.UnloadShader(Shader);
}
