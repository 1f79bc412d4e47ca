using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Raylib_cs;
using Color = Quillomar.Engine.Core.Color;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// Another world's frame, drawn off screen as that world's own window would show it (its 3D view and its
/// interface), then into the running window like a picture. Lives on the window's GL context.
/// </summary>
public sealed class WorldPicture : IDisposable
{
    private RenderTexture2D _texture;
    private Vector2 _size;
    private Renderer3D? _renderer;

    /// <summary>Draws <paramref name="world"/>'s frame at its screen size over <paramref name="sky"/>; the caller has made it current.</summary>
    public void Capture(World world, Color sky)
    {
        var size = new Vector2(MathF.Max(1, MathF.Round(world.ScreenSize.X)), MathF.Max(1, MathF.Round(world.ScreenSize.Y)));
        if (size != _size)
        {
            if (_size != Vector2.Zero) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture((int)size.X, (int)size.Y);
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            _size = size;
        }
        _renderer ??= new Renderer3D();
        Raylib.BeginTextureMode(_texture);
        Raylib.ClearBackground(new Raylib_cs.Color(sky.R8, sky.G8, sky.B8, (byte)255));
        _renderer.Draw(world, size);
        UiRenderer.Draw(world);
        Raylib.EndTextureMode();
    }

    /// <summary>The last frame captured, fitted into <paramref name="area"/> and centred, at <paramref name="alpha"/>.</summary>
    public void Draw(UiRect area, float alpha)
    {
        if (_size == Vector2.Zero) return;
        float scale = MathF.Min(area.Width / _size.X, area.Height / _size.Y);
        var dest = new Rectangle(area.Center.X - _size.X * scale / 2, area.Center.Y - _size.Y * scale / 2, _size.X * scale, _size.Y * scale);
        var tint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255));
        // A render texture is stored upside down.
        Raylib.DrawTexturePro(_texture.Texture, new Rectangle(0, 0, _size.X, -_size.Y), dest, Vector2.Zero, 0, tint);
    }

    /// <summary>Lets the picture go; without a window its GL context, and the picture with it, is already gone.</summary>
    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            if (_size != Vector2.Zero) Raylib.UnloadRenderTexture(_texture);
            _renderer?.Dispose();
        }
        _renderer = null;
        _size = Vector2.Zero;
    }
}
