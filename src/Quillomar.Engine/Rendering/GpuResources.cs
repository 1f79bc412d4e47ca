using Raylib_cs;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// GPU copies of data-only resources, made lazily on first draw and refreshed when the data changes.
/// Only the window host touches this (it needs a GL context).
/// </summary>
public static class GpuResources
{
    private static readonly Dictionary<int, (Texture2D tex, int version)> Textures = new();

    public static unsafe Texture2D GetTexture(Texture texture)
    {
        if (Textures.TryGetValue(texture.Id, out var entry))
        {
            if (entry.version == texture.Version) return entry.tex;
            Raylib.UnloadTexture(entry.tex);
        }
        Texture2D tex;
        fixed (byte* p = texture.Pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (texture.Mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, texture.Smooth
            ? (texture.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear)
            : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        Textures[texture.Id] = (tex, texture.Version);
        return tex;
    }

    /// <summary>Frees every GPU copy (before the window closes).</summary>
    public static void ReleaseAll()
    {
        foreach (var (tex, _) in Textures.Values) Raylib.UnloadTexture(tex);
        Textures.Clear();
    }
}
