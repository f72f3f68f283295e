/*
 * Compiles one GLSL program holding several animated looks and feeds it per-material values. The
 * constructor builds the program and looks up its uniform locations, which stay valid until
 * Dispose. For each surface, Time must be current before SetSurface uploads the colour, effect
 * number and scaled time, and the mesh is drawn after that. The shader derives its patterns from
 * texture coordinates alone, so a mesh's UV layout decides how an effect looks.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// The shader of <see cref="SurfaceEffect"/> surfaces (GLSL 330, fine on Mesa's software renderer): one mesh at a time,
/// unlit, animated by a time uniform. The material colour arrives as Raylib's "colDiffuse".
/// </summary>
internal sealed class EffectShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Effect 3 shades a tube: brightness runs from 1.0 at v = 0 to 0.1 at v = 0.5, with ten moving
    /// bands per unit of u. Other values treat the UV square as a disc of radius 1 and discard its
    /// corners. Effect 1 swirls; the rest draw a pulsing ring that peaks at r = 0.62 and falls off
    /// faster inwards (40) than outwards (14). Both disc looks fade to zero alpha at the rim, which
    /// hides the hard discard edge.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform vec4 effectColor;
        uniform int effect;
        uniform float time;
        out vec4 finalColor;
        const float TAU = 6.2831853;
        void main()
        {
            if (effect == 3)
            {
                float across = 0.55 + 0.45 * cos(fragTexCoord.y * TAU);
                float band = pow(0.5 + 0.5 * sin(fragTexCoord.x * TAU * 10.0 - time * 3.0), 8.0);
                vec3 tube = mix(colDiffuse.rgb * across, effectColor.rgb, band * 0.85 * across);
                finalColor = vec4(min(tube + effectColor.rgb * 0.25 * across * across, vec3(1.0)), colDiffuse.a);
                return;
            }
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float r = length(p);
            if (r > 1.0) discard;
            if (effect == 1)
            {
                float a = atan(p.y, p.x);
                float swirl = 0.5 + 0.5 * sin(a * 3.0 + r * 9.0 - time * 2.5);
                float ripple = 0.5 + 0.5 * sin(r * 18.0 + time * 4.0);
                float rim = smoothstep(0.55, 1.0, r);
                vec3 col = mix(colDiffuse.rgb, effectColor.rgb, clamp(swirl * swirl * 0.6 + rim * rim * 0.8, 0.0, 1.0));
                col += effectColor.rgb * ripple * ripple * 0.25 * (1.0 - r);
                float alpha = colDiffuse.a * mix(0.6, 1.0, 0.5 * swirl + 0.5 * rim) * (1.0 - smoothstep(0.93, 1.0, r));
                finalColor = vec4(min(col, vec3(1.0)), alpha);
                return;
            }
            float d = r - 0.62;
            float halo = exp(-d * d * (d < 0.0 ? 40.0 : 14.0));
            float pulse = 0.85 + 0.15 * sin(time * 2.0);
            finalColor = vec4(mix(colDiffuse.rgb, effectColor.rgb, halo * 0.5), colDiffuse.a * halo * pulse * (1.0 - smoothstep(0.9, 1.0, r)));
        }
        """;

    private readonly int _effectColor, _effect, _time;

    public EffectShader()
    {
        Shader = RL.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!RL.Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The effect shader did not compile; see the GL log above.");
        // These names must match the uniforms in the GLSL text; raylib reports an unknown name as
        // location -1 instead of throwing.
        _effectColor = RL.Raylib.GetShaderLocation(Shader, "effectColor");
        _effect = RL.Raylib.GetShaderLocation(Shader, "effect");
        _time = RL.Raylib.GetShaderLocation(Shader, "time");
    }

    public RL.Shader Shader { get; }

    /// <summary>The world's unscaled time of the frame being drawn.</summary>
    public float Time { get; set; }

    /// <summary>
    /// Uniform values stay on the program until overwritten, so call this again before drawing a
    /// surface with another material.
    /// </summary>
    public void SetSurface(Material material)
    {
        var c = material.EffectColor;
        RL.Raylib.SetShaderValue(Shader, _effectColor, new Vector4(c.R, c.G, c.B, c.A), RL.ShaderUniformDataType.Vec4);
        // The enum's numeric value is what the fragment shader compares with 3 and 1, so
        // renumbering the enum changes which look is drawn.
        RL.Raylib.SetShaderValue(Shader, _effect, (int)material.Effect, RL.ShaderUniformDataType.Int);
        // Speed scales the clock itself: at Time 10, a speed of 0.5 sends 5, and 0 freezes the
        // pattern.
        RL.Raylib.SetShaderValue(Shader, _time, Time * material.EffectSpeed, RL.ShaderUniformDataType.Float);
    }

    public void Dispose() => RL.Raylib.UnloadShader(Shader);
}
