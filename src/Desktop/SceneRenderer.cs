using System.Numerics;
using Calendra.Engine;
using Raylib_cs;
using EngineMesh = Calendra.Engine.Mesh;
using EngineMaterial = Calendra.Engine.Material;

namespace Calendra.Desktop;

/// <summary>
/// Draws the scene through the main camera: opaque meshes nearest first, then the background
/// gradient at the far plane (only where nothing was drawn), then blob shadows, then
/// transparent meshes back to front, then lines and particles. Meshes wholly outside the view
/// are skipped. Every group is moved into world space on the CPU and drawn as one or a few
/// dynamic meshes, because on software GL each draw call costs more than thousands of
/// vertices. Software GL is bound by the pixels it shades, so the order matters: a pixel
/// covered by a nearer mesh is rejected by the depth test before it is shaded, and the
/// background no longer shades the half of the screen the salon covers. Each kind of surface
/// has a shader program of its own (<see cref="LitShader"/>), so a pixel runs only its own
/// lighting: flat-faced meshes are one draw lit at their vertices, meshes with shared normals
/// one draw lit per pixel after them. Nothing is allocated per frame once the lists have grown
/// to the scene's size.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly LitShader _shader;
    private readonly ProceduralTextures _textures;
    private readonly List<DynamicBatch> _batches = [];
    private int _nextBatch;
    // One material per shader program: flat-faced meshes, meshes with shared normals, textured quads.
    private Raylib_cs.Material _flatMaterial;
    private Raylib_cs.Material _smoothMaterial;
    private Raylib_cs.Material _texturedMaterial;
    private TransparentEntry[] _transparent = new TransparentEntry[64];
    private float[] _transparentKeys = new float[64];
    private int _transparentCount;
    private const float FarDepth = 0.99999f;

    // Room for the salon's renderers from the start, so the list never grows mid-play.
    private MeshRenderer?[] _opaque = new MeshRenderer?[1024];
    private float[] _opaqueKeys = new float[1024];
    private int _opaqueCount;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineMesh, FlatFacedEntry> _flatFaced = new();
    private Matrix4x4 _clipFromWorld;
    private Vector3 _cameraPosition, _cameraRight, _cameraUp, _cameraForward;

    // The lists of the world being drawn, for the passes of this frame.
    private RenderScene? _scene;

    public SceneRenderer()
    {
        _shader = new LitShader();
        if (!_shader.IsValid)
            Log.Warning("renderer: the lit shader did not compile; the scene is drawn with raylib's default shader");
        _textures = new ProceduralTextures();
        _flatMaterial = Raylib.LoadMaterialDefault();
        _flatMaterial.Shader = _shader.Flat;
        _smoothMaterial = Raylib.LoadMaterialDefault();
        _smoothMaterial.Shader = _shader.Smooth;
        _texturedMaterial = Raylib.LoadMaterialDefault();
        _texturedMaterial.Shader = _shader.Textured;
    }

    /// <summary>False builds every batch but sends nothing to GL: measures the CPU side alone.</summary>
    public bool SubmitToGpu { get; set; } = true;

    /// <summary>Draw calls of the last frame (the budget on software GL).</summary>
    public int DrawCalls { get; private set; }

    public int VerticesDrawn { get; private set; }

    /// <summary>Mesh renderers skipped last frame as wholly outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Draws the world as seen by the world's main camera; clears to its background colour.</summary>
    public void Draw(World world)
    {
        DrawCalls = 0;
        VerticesDrawn = 0;
        Culled = 0;
        _scene = world.Rendering;
        var camera = _scene.MainCamera;
        if (camera is null || !camera.IsActiveAndEnabled)
        {
            Raylib.ClearBackground(new Color(40, 36, 44, 255));
            return;
        }
        var background = camera.backgroundColor;
        // The background quad below fills every pixel the meshes leave, so only depth is cleared.
        if (!GlCalls.ClearDepthAndStencil())
            Raylib.ClearBackground(ColorUtil.ToColor(background));

        var obj = camera.SceneObject;
        _cameraPosition = obj.Position;
        _cameraRight = obj.Right;
        _cameraUp = obj.Up;
        _cameraForward = obj.Forward;
        _clipFromWorld = GlMatrices.ClipFromWorld(camera);

        // BeginMode3D flushes raylib's 2D batch and saves its matrices; ours replace them until EndMode3D.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlMatrices.ToRaylib(_clipFromWorld));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        _shader.SetFrame(_scene.LightSettings, _cameraPosition);
        _nextBatch = 0;

        DrawMeshes(transparent: false);
        DrawBackground(background);

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawShadows();

        Rlgl.EnableBackfaceCulling();
        DrawMeshes(transparent: true);
        DrawShownThrough();

        Rlgl.DisableBackfaceCulling();
        DrawLines(MaterialTexture.None);
        DrawLines(MaterialTexture.Dashes);
        DrawLines(MaterialTexture.Arrows);
        DrawLines(MaterialTexture.SoftDot);
        DrawParticles();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        Raylib.EndMode3D();
        // The scene's pixels are filled by GL's threads while the UI is built and sent.
        if (SubmitToGpu)
            GlCalls.Flush();
    }

    private DynamicBatch NextBatch()
    {
        if (_nextBatch == _batches.Count)
            _batches.Add(new DynamicBatch());
        var batch = _batches[_nextBatch++];
        batch.Reset();
        return batch;
    }

    private void Flush(DynamicBatch batch, Raylib_cs.Material material)
    {
        VerticesDrawn += batch.VertexCount;
        if (SubmitToGpu)
        {
            DrawCalls += batch.Flush(material);
        }
        else
        {
            DrawCalls += batch.IsEmpty ? 0 : 1;
            batch.Reset();
        }
    }

    private void DrawMeshes(bool transparent)
    {
        var renderers = _scene!.MeshRenderers;
        if (!transparent)
        {
            _opaqueCount = 0;
            for (int r = 0; r < renderers.Count; r++)
            {
                var renderer = renderers[r];
                var mesh = renderer.Mesh;
                if (!renderer.Visible || mesh is null || mesh.IndexCount == 0)
                    continue;
                var world = renderer.SceneObject.LocalToWorld;
                if (GlMatrices.OutsideView(_clipFromWorld, world, mesh.BoundsMin, mesh.BoundsMax))
                {
                    Culled++;
                    continue;
                }
                int submeshes = mesh.SubmeshCount;
                bool opaque = false;
                for (int s = 0; s < submeshes; s++)
                {
                    if (renderer.MaterialForSubmesh(s).IsTransparent)
                        QueueTransparent(renderer, s);
                    else
                        opaque = true;
                }
                if (opaque)
                    QueueOpaque(renderer, world);
            }
            // Nearest first: what lies behind fails the depth test before it is shaded. The
            // flat-faced meshes go first, as they cost a pixel least; the smooth ones, lit per
            // pixel, after them, so what of them is hidden is never lit.
            Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
            var flat = NextBatch();
            var smooth = NextBatch();
            for (int i = 0; i < _opaqueCount; i++)
            {
                var renderer = _opaque[i]!;
                var mesh = renderer.Mesh!;
                var world = renderer.SceneObject.LocalToWorld;
                var normal = NormalMatrix(world);
                bool flatFaced = FlatFaced(mesh);
                for (int s = 0; s < mesh.SubmeshCount; s++)
                {
                    var material = renderer.MaterialForSubmesh(s);
                    if (material.IsTransparent)
                        continue;
                    if (flatFaced)
                        Append(ref flat, _flatMaterial, mesh, s, material, world, normal);
                    else
                        Append(ref smooth, _smoothMaterial, mesh, s, material, world, normal);
                }
                _opaque[i] = null;
            }
            Flush(flat, _flatMaterial);
            Flush(smooth, _smoothMaterial);
            return;
        }

        if (_transparentCount == 0)
            return;
        // Farthest first, so nearer glass blends over what is behind it. They are few and small
        // on screen, so all of them are lit per pixel in one draw: the same light as the flat
        // program's on a flat face, and the order kept.
        Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);
        var batch = NextBatch();
        for (int i = 0; i < _transparentCount; i++)
        {
            var entry = _transparent[i];
            var world = entry.Renderer.SceneObject.LocalToWorld;
            Append(ref batch, _smoothMaterial, entry.Renderer.Mesh!, entry.Submesh, entry.Renderer.MaterialForSubmesh(entry.Submesh), world, NormalMatrix(world));
            _transparent[i] = default;
        }
        _transparentCount = 0;
        Flush(batch, _smoothMaterial);
    }

    /// <summary>
    /// Meshes that show through (<see cref="MeshRenderer.ShowThrough"/>): first drawn whole over
    /// everything as a flat translucent shape, then drawn again as they are, against the depth
    /// already written (their own, where nothing is in front), which puts back exactly their
    /// visible parts: what stays flat is what something in front hides. Runs with the depth
    /// mask off, as the passes after the opaque meshes do, so depth is left as it was.
    /// </summary>
    private void DrawShownThrough()
    {
        var renderers = _scene!.MeshRenderers;
        int found = 0;
        for (int r = 0; r < renderers.Count; r++)
            if (renderers[r].ShowThrough is not null && renderers[r].Visible && renderers[r].Mesh is { IndexCount: > 0 })
                found++;
        if (found == 0)
            return;

        // The depth mask is already off for the passes after the opaque meshes.
        Rlgl.DisableDepthTest();
        // The silhouette is unlit: the same colour whichever program draws it.
        var batch = NextBatch();
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer.ShowThrough is not { } colour || !renderer.Visible || renderer.Mesh is not { IndexCount: > 0 } mesh)
                continue;
            _silhouette.Color = colour;
            var world = renderer.SceneObject.LocalToWorld;
            var normal = NormalMatrix(world);
            for (int s = 0; s < mesh.SubmeshCount; s++)
                Append(ref batch, _flatMaterial, mesh, s, _silhouette, world, normal);
        }
        Flush(batch, _flatMaterial);

        Rlgl.EnableDepthTest();
        var flat = NextBatch();
        var smooth = NextBatch();
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer.ShowThrough is null || !renderer.Visible || renderer.Mesh is not { IndexCount: > 0 } mesh)
                continue;
            var world = renderer.SceneObject.LocalToWorld;
            var normal = NormalMatrix(world);
            bool flatFaced = FlatFaced(mesh);
            for (int s = 0; s < mesh.SubmeshCount; s++)
            {
                if (flatFaced)
                    Append(ref flat, _flatMaterial, mesh, s, renderer.MaterialForSubmesh(s), world, normal);
                else
                    Append(ref smooth, _smoothMaterial, mesh, s, renderer.MaterialForSubmesh(s), world, normal);
            }
        }
        Flush(flat, _flatMaterial);
        Flush(smooth, _smoothMaterial);
    }

    // The flat colour of a part drawn through what hides it.
    private readonly EngineMaterial _silhouette = new() { Unlit = true, Transparent = true };

    private void QueueTransparent(MeshRenderer renderer, int submesh)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
            Array.Resize(ref _transparentKeys, _transparentKeys.Length * 2);
        }
        var mesh = renderer.Mesh!;
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, renderer.SceneObject.LocalToWorld);
        _transparentKeys[_transparentCount] = -Vector3.Dot(centre - _cameraPosition, _cameraForward);
        _transparent[_transparentCount++] = new TransparentEntry(renderer, submesh);
    }

    private void QueueOpaque(MeshRenderer renderer, Matrix4x4 world)
    {
        if (_opaqueCount == _opaque.Length)
        {
            Array.Resize(ref _opaque, _opaque.Length * 2);
            Array.Resize(ref _opaqueKeys, _opaqueKeys.Length * 2);
        }
        var mesh = renderer.Mesh!;
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        _opaqueKeys[_opaqueCount] = Vector3.Dot(centre - _cameraPosition, _cameraForward);
        _opaque[_opaqueCount++] = renderer;
    }

    /// <summary>
    /// The sky's gradient (the background colour, lighter at the top) as one quad at the far
    /// plane, drawn after the opaque meshes: the depth test leaves only the pixels nothing
    /// else covered, so the background costs what shows of it.
    /// </summary>
    private void DrawBackground(Vector4 background)
    {
        var top = ColorUtil.ToColor(Vector4.Lerp(background, Vector4.One, 0.25f) with { W = 1f });
        var bottom = ColorUtil.ToColor(background with { W = 1f });
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(GlMatrices.ToRaylib(Matrix4x4.Identity));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Clip space itself: x and y from -1 to 1, z a hair inside the far plane, so the cleared
        // depth passes it whether the test is less or less-or-equal.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1f, -1f, FarDepth);
        Rlgl.Vertex3f(1f, -1f, FarDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1f, 1f, FarDepth);
        Rlgl.Vertex3f(-1f, 1f, FarDepth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(GlMatrices.ToRaylib(_clipFromWorld));
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 world)
    {
        // The inverse transpose keeps normals perpendicular under uneven scale.
        if (!Matrix4x4.Invert(world, out var inverse))
            return world;
        var n = Matrix4x4.Transpose(inverse);
        n.M41 = n.M42 = n.M43 = 0f;
        return n;
    }

    /// <summary>Moves a submesh into world space at the end of the batch; a full batch is drawn with <paramref name="program"/> and a fresh one taken.</summary>
    private void Append(ref DynamicBatch batch, Raylib_cs.Material program, EngineMesh mesh, int submesh, EngineMaterial material, Matrix4x4 world, Matrix4x4 normalMatrix)
    {
        var (start, count) = mesh.GetSubmesh(submesh);
        int vertexCount = mesh.VertexCount;
        bool twoSided = material.DoubleSided;
        int neededVertices = twoSided ? vertexCount * 2 : vertexCount;
        int neededIndices = twoSided ? count * 2 : count;
        if (neededVertices > DynamicBatch.VertexCapacity)
            return;
        if (!batch.Fits(neededVertices, neededIndices))
        {
            Flush(batch, program);
            batch = NextBatch();
        }

        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var indices = mesh.Indices.Slice(start, count);
        var tint = material.Color;
        var emission = new Vector4(material.Emission, 0f);
        float selfLit = material.Unlit ? 1f : Math.Clamp(MathF.Max(material.Emission.X, MathF.Max(material.Emission.Y, material.Emission.Z)), 0f, 1f);
        var uv = new Vector2(selfLit, 0f);
        var flat = ColorUtil.ToColor(tint + emission);

        for (int side = 0; side < (twoSided ? 2 : 1); side++)
        {
            int v0 = batch.VertexCount;
            var outPositions = batch.Positions.AsSpan(v0, vertexCount);
            var outNormals = batch.Normals.AsSpan(v0, vertexCount);
            var outColors = batch.Colors.AsSpan(v0, vertexCount);
            var outUv = batch.TexCoords.AsSpan(v0, vertexCount);
            float flip = side == 0 ? 1f : -1f;
            for (int i = 0; i < vertexCount; i++)
            {
                outPositions[i] = Vector3.Transform(positions[i], world);
                // Normalised by the shader, so no square root here.
                outNormals[i] = Vector3.TransformNormal(normals[i], normalMatrix) * flip;
                outUv[i] = uv;
            }
            if (colors.IsEmpty)
                outColors.Fill(flat);
            else
                for (int i = 0; i < vertexCount; i++)
                    outColors[i] = ColorUtil.ToColor(colors[i] * tint + emission);

            var outIndices = batch.Indices.AsSpan(batch.IndexCount, count);
            if (side == 0)
            {
                for (int i = 0; i < count; i++)
                    outIndices[i] = (ushort)(indices[i] + v0);
            }
            else
            {
                for (int i = 0; i < count; i += 3)
                {
                    outIndices[i] = (ushort)(indices[i] + v0);
                    outIndices[i + 1] = (ushort)(indices[i + 2] + v0);
                    outIndices[i + 2] = (ushort)(indices[i + 1] + v0);
                }
            }
            batch.VertexCount += vertexCount;
            batch.IndexCount += count;
        }
    }

    /// <summary>Whether every triangle's three normals agree (kept per mesh until the mesh changes).</summary>
    private bool FlatFaced(EngineMesh mesh)
    {
        var known = _flatFaced.GetOrCreateValue(mesh);
        if (known.Version == mesh.Version && known.Measured)
            return known.Flat;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        bool flat = true;
        for (int i = 0; flat && i + 2 < indices.Length; i += 3)
        {
            var n = normals[indices[i]];
            flat = Vector3.DistanceSquared(n, normals[indices[i + 1]]) < 1e-6f && Vector3.DistanceSquared(n, normals[indices[i + 2]]) < 1e-6f;
        }
        known.Version = mesh.Version;
        known.Measured = true;
        known.Flat = flat;
        return flat;
    }

    private sealed class FlatFacedEntry
    {
        public int Version { get; set; }

        public bool Measured { get; set; }

        public bool Flat { get; set; }
    }

    private void DrawShadows()
    {
        var shadows = _scene!.Shadows;
        if (shadows.Count == 0)
            return;
        Raylib.SetMaterialTexture(ref _texturedMaterial, MaterialMapIndex.Albedo, _textures.SoftDot);
        var batch = NextBatch();
        for (int i = 0; i < shadows.Count; i++)
        {
            var (centre, radius, opacity) = shadows[i].Evaluate();
            if (opacity <= 0.005f || radius <= 0f)
                continue;
            if (!batch.Fits(4, 6))
            {
                Flush(batch, _texturedMaterial);
                batch = NextBatch();
            }
            // Lifted a little off the floor so the depth test keeps it on top.
            var c = centre + new Vector3(0f, 0.03f, 0f);
            var x = new Vector3(radius, 0f, 0f);
            var z = new Vector3(0f, 0f, radius);
            batch.Quad(c - x - z, c + x - z, c + x + z, c - x + z, Vector2.Zero, Vector2.One, new Color(40, 20, 34, (int)(Math.Clamp(opacity, 0f, 1f) * 255f)));
        }
        Flush(batch, _texturedMaterial);
    }

    private void DrawLines(MaterialTexture texture)
    {
        var lines = _scene!.Lines;
        DynamicBatch? batch = null;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            if (line.Material.Texture != texture || line.PositionCount < 2 || line.Width <= 0f)
                continue;
            if (batch is null)
            {
                        Raylib.SetMaterialTexture(ref _texturedMaterial, MaterialMapIndex.Albedo, _textures.For(texture));
                batch = NextBatch();
            }
            batch = AppendLine(batch, line);
        }
        if (batch is not null)
            Flush(batch, _texturedMaterial);
    }

    private DynamicBatch AppendLine(DynamicBatch batch, LineRenderer line)
    {
        int n = line.PositionCount;
        float total = line.Length;
        if (total <= 1e-6f)
            return batch;
        var color = ColorUtil.ToColor(line.Color);
        var scale = line.TextureScale;
        var offset = line.Material.TextureOffset;
        float halfWidth = line.Width * 0.5f;
        float travelled = 0f;
        var previous = line.WorldPoint(0);
        for (int i = 1; i < n; i++)
        {
            var point = line.WorldPoint(i);
            float length = Vector3.Distance(previous, point);
            if (length < 1e-6f)
                continue;
            if (!batch.Fits(4, 6))
            {
                Flush(batch, _texturedMaterial);
                batch = NextBatch();
            }
            var along = (point - previous) / length;
            var across = line.Alignment == LineAlignment.Flat
                ? Vector3.Cross(Vector3.UnitY, along)
                : Vector3.Cross(along, _cameraPosition - (previous + point) * 0.5f);
            if (across.LengthSquared() < 1e-10f)
                across = _cameraRight;
            across = Vector3.Normalize(across) * halfWidth;
            // Lines on the floor ride just above it, like the shadows.
            var lift = line.Alignment == LineAlignment.Flat ? new Vector3(0f, 0.04f, 0f) : Vector3.Zero;
            float u0 = travelled / total * scale.X + offset.X;
            float u1 = (travelled + length) / total * scale.X + offset.X;
            batch.Quad(previous - across + lift, previous + across + lift, point + across + lift, point - across + lift,
                new Vector2(u0, offset.Y + scale.Y), new Vector2(u1, offset.Y), color);
            // The quad's texture runs along the line, so turn its coordinates a quarter.
            int v = batch.VertexCount - 4;
            batch.TexCoords[v] = new Vector2(u0, offset.Y + scale.Y);
            batch.TexCoords[v + 1] = new Vector2(u0, offset.Y);
            batch.TexCoords[v + 2] = new Vector2(u1, offset.Y);
            batch.TexCoords[v + 3] = new Vector2(u1, offset.Y + scale.Y);
            travelled += length;
            previous = point;
        }
        return batch;
    }

    private void DrawParticles()
    {
        var effects = _scene!.Particles;
        DynamicBatch? batch = null;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            var positions = fx.ParticlePositions;
            if (positions.Length == 0)
                continue;
            if (batch is null)
            {
                        Raylib.SetMaterialTexture(ref _texturedMaterial, MaterialMapIndex.Albedo, _textures.SoftDot);
                batch = NextBatch();
            }
            for (int i = 0; i < positions.Length; i++)
            {
                if (!batch.Fits(4, 6))
                {
                    Flush(batch, _texturedMaterial);
                    batch = NextBatch();
                }
                float age = fx.NormalizedAge(i);
                float half = fx.SizeAt(age) * 0.5f;
                var r = _cameraRight * half;
                var u = _cameraUp * half;
                var p = positions[i];
                batch.Quad(p - r - u, p + r - u, p + r + u, p - r + u, new Vector2(0f, 1f), new Vector2(1f, 0f), ColorUtil.ToColor(fx.ColorAt(age)));
            }
        }
        if (batch is not null)
            Flush(batch, _texturedMaterial);
    }

    public void Dispose()
    {
        foreach (var batch in _batches)
            batch.Dispose();
        _batches.Clear();
        _textures.Dispose();
        _shader.Dispose();
    }

    private readonly record struct TransparentEntry(MeshRenderer Renderer, int Submesh);
}
