using System.Runtime.InteropServices;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Raylib_cs;

namespace Quillomar.Engine.Hosts;

/// <summary>Pictures handed to the desktop: PNG files and the window's icons. Neither needs a window open.</summary>
public static class PictureFile
{
    /// <summary>Writes <paramref name="picture"/> to <paramref name="path"/> as a PNG; false when it could not be written.</summary>
    public static bool SavePng(Texture picture, string path)
    {
        Raylib.SetTraceLogLevel(Log.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        return WithImages([picture], images => Raylib.ExportImage(images[0], path));
    }

    /// <summary>Gives the open window its icons, one picture a size (the desktop picks the size it shows).</summary>
    internal static void SetWindowIcons(IReadOnlyList<Texture> icons)
    {
        if (icons.Count == 0) return;
        WithImages(icons, images =>
        {
            unsafe
            {
                fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
            }
            return true;
        });
    }

    // raylib's view of the pictures' pixels, pinned while it reads them (it copies what it keeps).
    private static unsafe bool WithImages(IReadOnlyList<Texture> pictures, Func<Image[], bool> use)
    {
        var pins = new GCHandle[pictures.Count];
        var images = new Image[pictures.Count];
        try
        {
            for (int i = 0; i < pictures.Count; i++)
            {
                pins[i] = GCHandle.Alloc(pictures[i].Pixels, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = pictures[i].Width,
                    Height = pictures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            return use(images);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }
}
