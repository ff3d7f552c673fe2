using System.Numerics;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.Desktop;

/// <summary>
/// The one shader of the 3D scene. Lit surfaces get a directional light, a sky-to-ground
/// hemisphere ambient and a faint rim, which reads well on flat-coloured low-poly shapes
/// (the light and the ambient at the vertices, the rim per pixel);
/// a vertex's texture x says how much of it ignores the light (unlit and emissive
/// materials). Textured draws (lines, shadows, particles) are unlit and sample texture0.
/// Uses raylib's attribute and uniform names, so DrawMesh feeds it as it is.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // The light and the ambient are worked out per vertex: the salon's meshes are flat-faced
    // (each face has its own vertices and one normal), so they are the same at every pixel
    // of a face and the software rasteriser need only spread the colour. The faint rim
    // follows the direction to the eye across a face, so it stays per pixel; the vertex
    // colour comes already mixed toward the unlit colour, and the rim is weighed by the lit
    // share the texture x leaves. A mesh with shared (smooth) normals (texture y 1) is lit
    // per pixel as a whole.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float textured;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 base = vertexColor * colDiffuse;
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            if (textured > 0.5)
            {
                fragColor = base;
                return;
            }
            if (vertexTexCoord.y > 0.5)
            {
                // Shared normals: lit per pixel.
                fragColor = base;
                return;
            }
            vec3 n = normalize(vertexNormal);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            fragColor = vec4(mix(lit, base.rgb, clamp(vertexTexCoord.x, 0.0, 1.0)), base.a);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPosition;
        uniform float textured;
        out vec4 finalColor;
        void main()
        {
            if (textured > 0.5)
            {
                finalColor = fragColor * texture(texture0, fragTexCoord);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(cameraPosition - fragPosition);
            float facing = 1.0 - max(dot(n, toEye), 0.0);
            float rim = facing * facing * facing * 0.22;
            float unlit = clamp(fragTexCoord.x, 0.0, 1.0);
            if (fragTexCoord.y > 0.5)
            {
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                float diffuse = max(dot(n, -lightDirection), 0.0);
                vec3 lit = fragColor.rgb * (ambient + lightColor * diffuse) + rim * ambientSky;
                finalColor = vec4(mix(lit, fragColor.rgb, unlit), fragColor.a);
                return;
            }
            finalColor = vec4(fragColor.rgb + rim * (1.0 - unlit) * ambientSky, fragColor.a);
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

    public bool IsValid => Shader.Id > 0 && _textured >= 0;

    public void SetFrame(LightSettings light, Vector3 cameraPosition)
    {
        var direction = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, light.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientSky, light.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientGround, light.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _cameraPosition, cameraPosition, ShaderUniformDataType.Vec3);
    }

    public void SetTextured(bool textured) => Raylib.SetShaderValue(Shader, _textured, textured ? 1f : 0f, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
