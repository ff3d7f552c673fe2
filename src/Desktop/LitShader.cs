using System.Numerics;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.Desktop;

/// <summary>
/// The shaders of the 3D scene, one program per way of lighting a surface, so no pixel runs
/// the code of another kind. Lit surfaces get a directional light, a sky-to-ground hemisphere
/// ambient and a faint rim, which reads well on flat-coloured low-poly shapes; a vertex's
/// texture x says how much of it ignores the light (unlit and emissive materials).
/// <see cref="Flat"/> lights flat-faced meshes at their vertices, <see cref="Smooth"/> lights
/// meshes with shared normals per pixel, <see cref="Textured"/> draws lines, shadows and
/// particles unlit from texture0. They use raylib's attribute and uniform names, so DrawMesh
/// feeds them as they are.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Light, ambient and rim in the form both lit programs share.
    private const string Lighting = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        vec3 lightAt(vec3 base, vec3 n, vec3 toEye, float unlit)
        {
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            float facing = 1.0 - max(dot(n, toEye), 0.0);
            float rim = facing * facing * facing * 0.22;
            vec3 lit = base * (ambient + lightColor * diffuse) + rim * ambientSky;
            return mix(lit, base, unlit);
        }
        """;

    // Flat-faced meshes (each face has its own vertices and one normal): the light and the
    // ambient are the same at every pixel of a face, so they are worked out at the vertices and
    // the software rasteriser only spreads one colour. The rim follows the direction to the eye,
    // which turns slowly across a face; at the vertices it is within a level or two of the
    // per-pixel value on the salon's largest faces, and the pixel shader is a single read.
    private const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 cameraPosition;
        out vec4 fragColor;
        """ + Lighting + """
        void main()
        {
            vec4 base = vertexColor * colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec3 n = normalize(vertexNormal);
            vec3 toEye = normalize(cameraPosition - vertexPosition);
            fragColor = vec4(lightAt(base.rgb, n, toEye, clamp(vertexTexCoord.x, 0.0, 1.0)), base.a);
        }
        """;

    private const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // Shared (smooth) normals: lit per pixel. The way to the eye is a straight-line function of
    // the position, so it is carried as it is and only normalised per pixel.
    private const string SmoothVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 cameraPosition;
        out vec3 fragToEye;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragUnlit;
        void main()
        {
            fragColor = vertexColor * colDiffuse;
            fragToEye = cameraPosition - vertexPosition;
            fragNormal = vertexNormal;
            fragUnlit = clamp(vertexTexCoord.x, 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SmoothFragment = """
        #version 330
        in vec3 fragToEye;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragUnlit;
        out vec4 finalColor;
        """ + Lighting + """
        void main()
        {
            finalColor = vec4(lightAt(fragColor.rgb, normalize(fragNormal), normalize(fragToEye), fragUnlit), fragColor.a);
        }
        """;

    private const string TexturedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string TexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * texture(texture0, fragTexCoord);
        }
        """;

    private readonly Program _flat, _smooth;

    public LitShader()
    {
        _flat = new Program(Raylib.LoadShaderFromMemory(FlatVertex, FlatFragment));
        _smooth = new Program(Raylib.LoadShaderFromMemory(SmoothVertex, SmoothFragment));
        Textured = Raylib.LoadShaderFromMemory(TexturedVertex, TexturedFragment);
    }

    /// <summary>Flat-faced meshes, lit at their vertices.</summary>
    public Shader Flat => _flat.Shader;

    /// <summary>Meshes with shared normals, lit per pixel.</summary>
    public Shader Smooth => _smooth.Shader;

    /// <summary>Unlit, coloured and textured: lines, blob shadows, particles.</summary>
    public Shader Textured { get; }

    public bool IsValid => _flat.IsValid && _smooth.IsValid && Textured.Id > 0;

    public void SetFrame(LightSettings light, Vector3 cameraPosition)
    {
        var direction = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        _flat.SetFrame(light, direction, cameraPosition);
        _smooth.SetFrame(light, direction, cameraPosition);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_flat.Shader);
        Raylib.UnloadShader(_smooth.Shader);
        Raylib.UnloadShader(Textured);
    }

    /// <summary>One lit program and where its frame uniforms live.</summary>
    private sealed class Program
    {
        private readonly int _lightDirection, _lightColor, _ambientSky, _ambientGround, _cameraPosition;

        public Program(Shader shader)
        {
            Shader = shader;
            _lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _ambientSky = Raylib.GetShaderLocation(shader, "ambientSky");
            _ambientGround = Raylib.GetShaderLocation(shader, "ambientGround");
            _cameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
        }

        public Shader Shader { get; }

        public bool IsValid => Shader.Id > 0 && _lightDirection >= 0 && _cameraPosition >= 0;

        public void SetFrame(LightSettings light, Vector3 direction, Vector3 cameraPosition)
        {
            Raylib.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor, light.Color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientSky, light.AmbientSky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientGround, light.AmbientGround, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _cameraPosition, cameraPosition, ShaderUniformDataType.Vec3);
        }
    }
}
