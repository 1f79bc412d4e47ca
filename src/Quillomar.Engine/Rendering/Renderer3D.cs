using System.Numerics;
using Quillomar.Engine.Core;
using Raylib_cs;
using Color = Quillomar.Engine.Core.Color;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// Draws a world's 3D scene in the window: every enabled <see cref="MeshRenderer"/> in instanced
/// batches (one draw call per mesh and material) of the members in view, solid batches nearest first
/// and later draw orders (the floor) last, then blob shadows, transparent surfaces, sprites and
/// particles. Needs a GL context; the window host owns one of these.
/// </summary>
public sealed unsafe class Renderer3D : IDisposable
{
    // One program per combination of the features a draw needs, so that no pixel pays for what its
    // surface does not use: a flat surface gets its light at the corners, fog only where it shows,
    // the overlay only on the floor, and only surfaces with see-through texels may be discarded
    // (a shader that can discard keeps the renderer from testing depth before shading).
    [Flags]
    internal enum Features
    {
        None = 0,
        /// <summary>Light worked out at every pixel (curved surfaces); otherwise at the corners.</summary>
        PixelLight = 1,
        /// <summary>Distant surfaces melt into the sky colour.</summary>
        Fog = 2,
        /// <summary>A picture laid over the surface from above (the walls' foot shadows on the floor).</summary>
        Overlay = 4,
        /// <summary>Nearly clear texels are dropped (solid surfaces with holes in their texture).</summary>
        Cutout = 8,
    }

    internal const int FeatureCombinations = 16;

    // Lambert with ambient, softened a little so faces turned away from the light keep some form.
    private const string LightFunction = """
        vec3 lightAt(vec3 normal)
        {
            float d = dot(normal, -lightDir);
            float diffuse = max(d, 0.0) * 0.85 + max(d + 0.35, 0.0) / 1.35 * 0.15;
            return mix(vec3(ambient) + (1.0 - ambient) * diffuse * lightColor, vec3(1.0), unlit);
        }
        """;

    private const string Uniforms = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform float unlit;
        uniform vec4 colDiffuse;
        """;

    internal static string VertexSource(Features f) => Header(f) + Uniforms + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        out vec3 fragNormal;
        """ + LightFunction + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // The inverse transpose up to a factor (the normal is normalised anyway): the cofactors,
            // turned round for a mirroring transform.
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 normal = normalize(cof * vertexNormal) * sign(dot(m[0], cross(m[1], m[2])));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            #if PIXEL_LIGHT
            fragNormal = normal;
            fragColor = colDiffuse;
            #else
            fragNormal = vec3(0.0);
            fragColor = vec4(colDiffuse.rgb * lightAt(normal), colDiffuse.a);
            #endif
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    internal static string FragmentSource(Features f) => Header(f) + Uniforms + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 overlayRect;
        uniform vec4 overlayColor;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        """ + LightFunction + """
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            #if CUTOUT
            if (base.a < 0.004) discard;
            #endif
            vec3 rgb = base.rgb;
            #if PIXEL_LIGHT
            rgb *= lightAt(normalize(fragNormal));
            #endif
            #if OVERLAY
            vec2 o = vec2(fragPosition.x - overlayRect.x, overlayRect.y - fragPosition.z) / overlayRect.zw;
            float inside = step(0.0, o.x) * step(o.x, 1.0) * step(0.0, o.y) * step(o.y, 1.0);
            rgb = mix(rgb, overlayColor.rgb, texture(texture1, o).a * overlayColor.a * inside);
            #endif
            #if FOG
            float f = clamp((distance(fragPosition, cameraPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            rgb = mix(rgb, fogColor, f * f);
            #endif
            finalColor = vec4(rgb, base.a);
        }
        """;

    private static string Header(Features f) =>
        "#version 330\n"
        + $"#define PIXEL_LIGHT {((f & Features.PixelLight) != 0 ? 1 : 0)}\n"
        + $"#define FOG {((f & Features.Fog) != 0 ? 1 : 0)}\n"
        + $"#define OVERLAY {((f & Features.Overlay) != 0 ? 1 : 0)}\n"
        + $"#define CUTOUT {((f & Features.Cutout) != 0 ? 1 : 0)}\n";

    private sealed class Program
    {
        public Shader Shader;
        public int Uv, LightDir, LightColor, Ambient, Unlit, CameraPos, FogColor, FogRange, OverlayRect, OverlayColor;
        public int FrameSet = -1;
    }

    private readonly Program?[] _programs = new Program?[FeatureCombinations];
    private Raylib_cs.Material _material;
    private Texture2D _white;
    private readonly RenderBatcher _batcher = new();
    private readonly Material _shadowMaterial;
    private Matrix4x4[] _scratch = new Matrix4x4[64];
    private bool _loaded;
    private int _frame;
    private FrameLight _light;

    private struct FrameLight
    {
        public Vector3 Dir, Color, CameraPos, FogColor;
        public float Ambient;
        public Vector2 FogRange;
    }

    public Renderer3D()
    {
        _shadowMaterial = new Material { Name = "blob shadow", Texture = TextureFactory.ShadowTexture, Transparent = true, Unlit = true };
    }

    /// <summary>Draw calls issued in the last frame (batches, shadows, particle bursts).</summary>
    public int DrawCalls { get; private set; }
    public RenderBatcher Batcher => _batcher;

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        // The plain program now; the others as a draw first needs them.
        ProgramFor(Features.None);
        _loaded = true;
    }

    private Program ProgramFor(Features f)
    {
        if (_programs[(int)f] is { } ready) return ready;
        var shader = Raylib.LoadShaderFromMemory(VertexSource(f), FragmentSource(f));
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"the scene shader ({f}) did not compile (GL 3.3 is needed)");
        // Raylib feeds the instance matrices to the attribute stored in the model-matrix slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var p = new Program
        {
            Shader = shader,
            Uv = Raylib.GetShaderLocation(shader, "uvTransform"),
            LightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            Unlit = Raylib.GetShaderLocation(shader, "unlit"),
            CameraPos = Raylib.GetShaderLocation(shader, "cameraPos"),
            FogColor = Raylib.GetShaderLocation(shader, "fogColor"),
            FogRange = Raylib.GetShaderLocation(shader, "fogRange"),
            OverlayRect = Raylib.GetShaderLocation(shader, "overlayRect"),
            OverlayColor = Raylib.GetShaderLocation(shader, "overlayColor"),
        };
        _programs[(int)f] = p;
        return p;
    }

    /// <summary>
    /// Draws the scene seen by <see cref="Camera.main"/> into the current frame (between
    /// BeginDrawing and EndDrawing). Does nothing without a camera.
    /// </summary>
    public void Draw(World world, Vector2 screenSize)
    {
        DrawCalls = 0;
        var scene = RenderScene.For(world);
        var cams = scene.Cameras;
        if (cams.Count == 0) return;
        var cam = cams[0];
        EnsureLoaded();
        _frame++;
        _batcher.Update(scene);

        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        var rlCam = new Camera3D(pos, pos + Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot),
            cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCam);
        // Our own matrices replace raylib's: the world is left-handed, so the view mirrors x.
        float aspect = screenSize.X / MathF.Max(1, screenSize.Y);
        var projection = cam.ProjectionMatrix(aspect);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        // The mirror turns clockwise-from-the-front triangles counter-clockwise on screen.
        Rlgl.SetCullFace(0);
        SetFrameLight(scene, cam);
        bool fogOn = cam.FogEnd > cam.FogStart;
        _batcher.Cull(new Frustum(cam.ViewMatrix * projection), pos, fogOn ? cam.FogStart : float.PositiveInfinity);

        // Solid surfaces nearest first, so that what they hide fails the depth test before it is
        // shaded; blending is off for them unless their colour or texture lets something through.
        foreach (var b in _batcher.SolidInView)
        {
            bool seeThrough = b.Material.Color.A < 1f || b.Material.Texture is { IsOpaque: false };
            var f = seeThrough ? Features.Cutout : Features.None;
            if (fogOn && b.Farthest > cam.FogStart) f |= Features.Fog;
            if (!seeThrough) Rlgl.DisableColorBlend();
            DrawInstanced(b.Mesh, b.Material, b.Visible, b.VisibleCount, f);
            if (!seeThrough) Rlgl.EnableColorBlend();
        }

        Rlgl.DisableDepthMask();
        DrawShadows(scene, fogOn ? cam.FogStart : float.PositiveInfinity);
        foreach (var b in _batcher.TransparentInView)
            DrawInstanced(b.Mesh, b.Material, b.Visible, b.VisibleCount, fogOn && b.Farthest > cam.FogStart ? Features.Fog : Features.None);
        var always = fogOn ? Features.Fog : Features.None;
        DrawSprites(scene, always);
        DrawParticles(scene, rot, always);
        Rlgl.EnableDepthMask();

        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void SetFrameLight(RenderScene scene, Camera cam)
    {
        var light = scene.Lights.Count > 0 ? scene.Lights[0] : null;
        var lc = light?.Color ?? Color.White;
        float intensity = light?.Intensity ?? 1f;
        var sky = cam.ClearColor;
        _light = new FrameLight
        {
            Dir = light?.NormalizedDirection ?? Light.DefaultDirection,
            Color = new Vector3(lc.R, lc.G, lc.B) * intensity,
            Ambient = light?.Ambient ?? 0.35f,
            CameraPos = cam.Transform.Position,
            FogColor = new Vector3(sky.R, sky.G, sky.B),
            FogRange = new Vector2(cam.FogStart, cam.FogEnd),
        };
    }

    private Program Use(Features f)
    {
        var p = ProgramFor(f);
        if (p.FrameSet != _frame)
        {
            // The frame's light and fog, set once a frame in each program that draws.
            p.FrameSet = _frame;
            Raylib.SetShaderValue(p.Shader, p.LightDir, _light.Dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.LightColor, _light.Color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Ambient, _light.Ambient, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.Shader, p.CameraPos, _light.CameraPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogColor, _light.FogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogRange, _light.FogRange, ShaderUniformDataType.Vec2);
        }
        return p;
    }

    private void DrawInstanced(Mesh mesh, Material mat, Matrix4x4[] transforms, int count, Features f)
    {
        if (count == 0) return;
        if (!mesh.IsFaceted && !mat.Unlit) f |= Features.PixelLight;
        if (mat.Overlay != null) f |= Features.Overlay;
        var p = Use(f);
        var gm = GpuResources.GetMesh(mesh);
        var tex = mat.Texture != null ? GpuResources.GetTexture(mat.Texture) : _white;
        _material.Shader = p.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(mat.Color);
        Raylib.SetShaderValue(p.Shader, p.Uv, new Vector4(mat.Tiling.X, mat.Tiling.Y, mat.Offset.X, mat.Offset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.Shader, p.Unlit, mat.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        if (mat.Overlay != null)
        {
            // Raylib binds the second map to the program's "texture1".
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = GpuResources.GetTexture(mat.Overlay);
            var oc = mat.OverlayColor;
            Raylib.SetShaderValue(p.Shader, p.OverlayRect, mat.OverlayRect, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.Shader, p.OverlayColor, new Vector4(oc.R, oc.G, oc.B, oc.A), ShaderUniformDataType.Vec4);
        }
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        fixed (Matrix4x4* m = transforms) Raylib.DrawMeshInstanced(gm, _material, m, count);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        if (mat.Overlay != null) _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        DrawCalls++;
    }

    private void DrawShadows(RenderScene scene, float fogStart)
    {
        var eye = _light.CameraPos;
        // Each shadow has its own strength, so each is its own (tiny) call.
        var light = scene.Lights.Count > 0 ? scene.Lights[0].NormalizedDirection : Light.DefaultDirection;
        foreach (var s in scene.Shadows)
        {
            float a = s.CurrentOpacity;
            if (a <= 0.001f || s.Radius <= 0) continue;
            var p = s.FloorPoint(light);
            float k = s.Radius * 2f / 10f; // the plane mesh is 10 across
            _scratch[0] = Matrix4x4.Transpose(Matrix4x4.CreateScale(k, 1, k) * Matrix4x4.CreateTranslation(p.X, s.FloorY + 0.02f, p.Z));
            _shadowMaterial.Color = new Color(0, 0, 0, a);
            var fog = Vector3.Distance(eye, p) + s.Radius > fogStart ? Features.Fog : Features.None;
            DrawInstanced(Mesh.Plane, _shadowMaterial, _scratch, 1, fog);
        }
    }

    private void DrawSprites(RenderScene scene, Features f)
    {
        foreach (var s in scene.Sprites)
        {
            if (s.Sprite == null) continue;
            _scratch[0] = Matrix4x4.Transpose(s.WorldMatrix);
            DrawInstanced(Mesh.Quad, s.Material, _scratch, 1, f);
        }
    }

    /// <summary>Each particle a soft dot turned to face the camera (a cube would read as a square speck).</summary>
    private void DrawParticles(RenderScene scene, Quaternion facing, Features f)
    {
        var turn = Matrix4x4.CreateFromQuaternion(facing);
        foreach (var burst in scene.Particles)
        {
            var ps = burst.Particles;
            if (ps.Count == 0) continue;
            if (_scratch.Length < ps.Count) _scratch = new Matrix4x4[Math.Max(ps.Count, _scratch.Length * 2)];
            int n = 0;
            for (int i = 0; i < ps.Count; i++)
            {
                float size = ps[i].CurrentSize;
                if (size <= 0) continue;
                // The dot fades towards its rim, so it is drawn a little larger than the particle.
                _scratch[n++] = Matrix4x4.Transpose(Matrix4x4.CreateScale(size * 1.7f) * turn * Matrix4x4.CreateTranslation(ps[i].Position));
            }
            DrawInstanced(Mesh.Quad, burst.Material, _scratch, n, f);
        }
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (!_loaded) return;
        // Unloading the material frees its shader (ours) and any non-default texture on its maps,
        // so the textures lent by GpuResources are taken back first.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        // The material frees the program it holds last; the others are freed here.
        _material.Shader = _programs[0]!.Shader;
        for (int i = 1; i < FeatureCombinations; i++)
            if (_programs[i] is { } p) Raylib.UnloadShader(p.Shader);
        Array.Clear(_programs);
        Raylib.UnloadMaterial(_material);
        _loaded = false;
    }
}
