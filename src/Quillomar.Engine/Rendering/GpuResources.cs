using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// GPU copies of data-only resources, made lazily on first draw and refreshed when the data changes.
/// A copy not drawn for <see cref="IdleFramesBeforeRelease"/> frames is freed (its data may be gone
/// with the scene that used it). Only the window host touches this (it needs a GL context).
/// </summary>
public static class GpuResources
{
    private static readonly Dictionary<int, (Texture2D tex, int version)> Textures = new();
    private static readonly Dictionary<int, (Raylib_cs.Mesh mesh, int version)> Meshes = new();
    private static readonly Dictionary<int, int> TextureLastUse = new();
    private static readonly Dictionary<int, int> MeshLastUse = new();
    private static int _frame;

    /// <summary>About ten seconds at 60 frames a second.</summary>
    public const int IdleFramesBeforeRelease = 600;

    public static int TextureCount => Textures.Count;
    public static int MeshCount => Meshes.Count;

    /// <summary>
    /// The GPU copy of a texture. Ask again every frame it is drawn rather than keeping the handle:
    /// asking is what keeps the copy alive.
    /// </summary>
    public static unsafe Texture2D GetTexture(Texture texture)
    {
        TextureLastUse[texture.Id] = _frame;
        if (Textures.TryGetValue(texture.Id, out var entry))
        {
            if (entry.version == texture.Version) return entry.tex;
            Raylib.UnloadTexture(entry.tex);
        }
        Texture2D tex;
        // Mipmaps are made here rather than by the driver (see MipChain): clear pixels lend no colour.
        // Their bytes live only until the upload, outside the managed heap.
        bool mipmapped = texture.Mipmaps && texture.Smooth;
        int bytes = mipmapped ? MipChain.Bytes(texture.Width, texture.Height) : 0;
        byte* chain = mipmapped ? (byte*)NativeMemory.Alloc((nuint)bytes) : null;
        try
        {
            if (mipmapped) MipChain.Build(texture.Pixels, texture.Width, texture.Height, new Span<byte>(chain, bytes));
            fixed (byte* pixels = texture.Pixels)
            {
                var img = new Image
                {
                    Data = mipmapped ? chain : pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = mipmapped ? MipChain.Levels(texture.Width, texture.Height) : 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        finally
        {
            if (chain != null) NativeMemory.Free(chain);
        }
        Raylib.SetTextureFilter(tex, texture.Smooth
            ? (texture.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear)
            : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        Textures[texture.Id] = (tex, texture.Version);
        // The GPU has the picture now; a painted one is drawn again should it be needed once more.
        texture.ReleasePixels();
        return tex;
    }

    /// <summary>The uploaded copy of a mesh (vertex arrays on the GPU), made or refreshed as needed.</summary>
    public static unsafe Raylib_cs.Mesh GetMesh(Mesh mesh)
    {
        MeshLastUse[mesh.Id] = _frame;
        if (Meshes.TryGetValue(mesh.Id, out var entry))
        {
            if (entry.version == mesh.Version) return entry.mesh;
            Raylib.UnloadMesh(entry.mesh);
        }
        int n = mesh.Vertices.Length;
        // Raylib frees these arrays itself when the mesh is unloaded, so they come from its allocator.
        var gm = new Raylib_cs.Mesh(n, mesh.TriangleCount);
        gm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        gm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        gm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        gm.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            Vector3 v = mesh.Vertices[i], nn = mesh.Normals[i];
            Vector2 uv = mesh.Uvs[i];
            gm.Vertices[i * 3] = v.X; gm.Vertices[i * 3 + 1] = v.Y; gm.Vertices[i * 3 + 2] = v.Z;
            gm.Normals[i * 3] = nn.X; gm.Normals[i * 3 + 1] = nn.Y; gm.Normals[i * 3 + 2] = nn.Z;
            gm.TexCoords[i * 2] = uv.X; gm.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) gm.Indices[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref gm, false);
        Meshes[mesh.Id] = (gm, mesh.Version);
        return gm;
    }

    /// <summary>Ends a drawn frame: copies idle for too long are freed.</summary>
    public static void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var id in Stale(TextureLastUse))
        {
            if (Textures.Remove(id, out var t)) Raylib.UnloadTexture(t.tex);
            TextureLastUse.Remove(id);
        }
        foreach (var id in Stale(MeshLastUse))
        {
            if (Meshes.Remove(id, out var m)) Raylib.UnloadMesh(m.mesh);
            MeshLastUse.Remove(id);
        }
    }

    private static List<int> Stale(Dictionary<int, int> lastUse)
    {
        var list = new List<int>();
        foreach (var (id, frame) in lastUse)
            if (_frame - frame > IdleFramesBeforeRelease) list.Add(id);
        return list;
    }

    /// <summary>Frees every GPU copy (before the window closes).</summary>
    public static void ReleaseAll()
    {
        foreach (var (tex, _) in Textures.Values) Raylib.UnloadTexture(tex);
        Textures.Clear();
        foreach (var (mesh, _) in Meshes.Values) Raylib.UnloadMesh(mesh);
        Meshes.Clear();
        TextureLastUse.Clear();
        MeshLastUse.Clear();
    }
}
