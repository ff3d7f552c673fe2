/*
 * Compiles the scene's GLSL program and feeds its uniforms. The constructor looks up each
 * uniform's location once, and the setters reuse those. SetFrame uploads the light and camera,
 * while SetTextured picks the branch the fragment shader takes. Uniform values stay in the program
 * until set again, so both must run before the draws that depend on them.
 */
using System.Numerics;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.Desktop;

/// <summary>
/// The one shader of the 3D scene. Lit surfaces get a directional light, a sky-to-ground
/// hemisphere ambient and a faint rim, which reads well on flat-coloured low-poly shapes;
/// a vertex's texture x says how much of it ignores the light (unlit and emissive
/// materials). Textured draws (lines, shadows, particles) are unlit and sample texture0.
/// Uses raylib's attribute and uniform names, so DrawMesh feeds it as it is.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The position goes to the fragment stage untransformed and is compared there with
    /// cameraPosition, so vertices must already be in world space.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The ambient weight n.y * 0.5 + 0.5 is 1 for a normal pointing up, 0.5 for a wall and 0
    /// pointing down. Cubing keeps the rim near silhouettes: facing 1 adds 0.22 of the sky colour,
    /// facing 0.5 only 0.0275. The textured branch returns early because texture x is a sampling
    /// coordinate there, not the unlit share.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPosition;
        uniform float textured;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            if (textured > 0.5)
            {
                finalColor = base * texture(texture0, fragTexCoord);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 toEye = normalize(cameraPosition - fragPosition);
            float facing = 1.0 - max(dot(n, toEye), 0.0);
            float rim = facing * facing * facing * 0.22;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + rim * ambientSky;
            finalColor = vec4(mix(lit, base.rgb, clamp(fragTexCoord.x, 0.0, 1.0)), base.a);
        }
        """;

    private readonly int _lightDirection, _lightColor, _ambientSky, _ambientGround, _cameraPosition, _textured;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
        _cameraPosition = Raylib.GetShaderLocation(Shader, "cameraPosition");
        _textured = Raylib.GetShaderLocation(Shader, "textured");
    }

    public Shader Shader { get; }

    /// <summary>
    /// raylib substitutes its default shader when compilation fails, so a positive id alone proves
    /// little; that shader has no "textured" uniform and its location comes back as -1.
    /// </summary>
    public bool IsValid => Shader.Id > 0 && _textured >= 0;

    public void SetFrame(LightSettings light, Vector3 cameraPosition)
    {
        // The shader uses the direction without normalising it. Normalising a zero vector would
        // give NaN, so lengths up to 0.0001 (squared, 1e-8) become straight down.
        var direction = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, light.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientSky, light.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientGround, light.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _cameraPosition, cameraPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The shader compares this float with 0.5, and the choice holds for later draws until the next
    /// call.
    /// </summary>
    public void SetTextured(bool textured) => Raylib.SetShaderValue(Shader, _textured, textured ? 1f : 0f, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
