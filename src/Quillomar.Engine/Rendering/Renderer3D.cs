using System.Numerics;
using Quillomar.Engine.Core;
using Raylib_cs;
using Color = Quillomar.Engine.Core.Color;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// Draws a world's 3D scene in the window: every enabled <see cref="MeshRenderer"/> in instanced
/// batches (one draw call per mesh and material), then blob shadows, transparent surfaces, sprites
/// and particles. Needs a GL context; the window host owns one of these.
/// </summary>
public sealed unsafe class Renderer3D : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * world;
        }
        """;

    // Lambert with ambient, softened a little so faces turned away from the light keep some form;
    // distant surfaces melt into the sky colour.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform float unlit;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (base.a < 0.004) discard;
            vec3 n = normalize(fragNormal);
            float d = dot(n, -lightDir);
            float diffuse = max(d, 0.0) * 0.85 + max(d + 0.35, 0.0) / 1.35 * 0.15;
            vec3 shade = vec3(ambient) + (1.0 - ambient) * diffuse * lightColor;
            vec3 rgb = mix(base.rgb * shade, base.rgb, unlit);
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((distance(fragPosition, cameraPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f * f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    private Shader _shader;
    private Raylib_cs.Material _material;
    private Texture2D _white;
    private readonly RenderBatcher _batcher = new();
    private readonly Material _shadowMaterial;
    private Matrix4x4[] _scratch = new Matrix4x4[64];
    private int _locUv, _locLightDir, _locLightColor, _locAmbient, _locUnlit, _locCameraPos, _locFogColor, _locFogRange;
    private bool _loaded;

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
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the scene shader did not compile (GL 3.3 is needed)");
        // Raylib feeds the instance matrices to the attribute stored in the model-matrix slot.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locUv = Raylib.GetShaderLocation(_shader, "uvTransform");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locCameraPos = Raylib.GetShaderLocation(_shader, "cameraPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _material.Shader = _shader;
        _loaded = true;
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
        _batcher.Update(scene);

        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        var rlCam = new Camera3D(pos, pos + Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot),
            cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCam);
        // Our own matrices replace raylib's: the world is left-handed, so the view mirrors x.
        float aspect = screenSize.X / MathF.Max(1, screenSize.Y);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix(aspect)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        // The mirror turns clockwise-from-the-front triangles counter-clockwise on screen.
        Rlgl.SetCullFace(0);
        SetFrameUniforms(scene, cam);

        foreach (var b in _batcher.Batches)
        {
            if (b.Material.Transparent) continue;
            DrawInstanced(b.Mesh, b.Material, b.Transforms, b.Count);
        }

        Rlgl.DisableDepthMask();
        DrawShadows(scene);
        foreach (var b in _batcher.Batches)
        {
            if (!b.Material.Transparent) continue;
            DrawInstanced(b.Mesh, b.Material, b.Transforms, b.Count);
        }
        DrawSprites(scene);
        DrawParticles(scene, rot);
        Rlgl.EnableDepthMask();

        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void SetFrameUniforms(RenderScene scene, Camera cam)
    {
        var light = scene.Lights.Count > 0 ? scene.Lights[0] : null;
        var dir = light?.NormalizedDirection ?? Light.DefaultDirection;
        var lc = light?.Color ?? Color.White;
        float intensity = light?.Intensity ?? 1f;
        var lightColor = new Vector3(lc.R, lc.G, lc.B) * intensity;
        float ambient = light?.Ambient ?? 0.35f;
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locCameraPos, cam.Transform.Position, ShaderUniformDataType.Vec3);
        var sky = cam.ClearColor;
        Raylib.SetShaderValue(_shader, _locFogColor, new Vector3(sky.R, sky.G, sky.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(cam.FogStart, cam.FogEnd), ShaderUniformDataType.Vec2);
    }

    private void DrawInstanced(Mesh mesh, Material mat, Matrix4x4[] transforms, int count)
    {
        if (count == 0) return;
        var gm = GpuResources.GetMesh(mesh);
        var tex = mat.Texture != null ? GpuResources.GetTexture(mat.Texture) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(mat.Color);
        Raylib.SetShaderValue(_shader, _locUv, new Vector4(mat.Tiling.X, mat.Tiling.Y, mat.Offset.X, mat.Offset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locUnlit, mat.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        fixed (Matrix4x4* p = transforms) Raylib.DrawMeshInstanced(gm, _material, p, count);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void DrawShadows(RenderScene scene)
    {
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
            DrawInstanced(Mesh.Plane, _shadowMaterial, _scratch, 1);
        }
    }

    private void DrawSprites(RenderScene scene)
    {
        foreach (var s in scene.Sprites)
        {
            if (s.Sprite == null) continue;
            _scratch[0] = Matrix4x4.Transpose(s.WorldMatrix);
            DrawInstanced(Mesh.Quad, s.Material, _scratch, 1);
        }
    }

    /// <summary>Each particle a soft dot turned to face the camera (a cube would read as a square speck).</summary>
    private void DrawParticles(RenderScene scene, Quaternion facing)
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
            DrawInstanced(Mesh.Quad, burst.Material, _scratch, n);
        }
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (!_loaded) return;
        // Unloading the material frees its shader (ours) and any non-default texture on its maps,
        // so the textures lent by GpuResources are taken back first.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Raylib.UnloadMaterial(_material);
        _loaded = false;
    }
}
