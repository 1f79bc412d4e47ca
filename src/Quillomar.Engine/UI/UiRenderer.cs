using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;
using Raylib_cs;
using Color = Quillomar.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Quillomar.Engine.UI;

/// <summary>
/// Draws every canvas of the world over the 3D view: canvases by sorting order, each tree in
/// hierarchy order, faded by canvas groups, clipped by scroll viewports. The only UI code that
/// touches the GPU; it runs in the window host only.
/// </summary>
public static class UiRenderer
{
    private static Font? _regular, _bold;
    private static bool _ownsRegular, _ownsBold;

    /// <summary>Called by the window host after the 3D pass, inside the frame's drawing.</summary>
    public static void Draw(World world)
    {
        var nodes = UiSystem.LayoutForDrawing(world);
        BeginFrame();
        ref var scissor = ref _scissor;
        scissor = null;
        var joysticks = Joysticks;
        joysticks.Clear();
        foreach (var n in nodes)
        {
            if (n.Alpha <= 0.002f) continue;
            SetScissor(ref scissor, n.Clip);
            if (n.Clip is { Width: <= 0 } or { Height: <= 0 }) continue;
            var cs = n.GameObject.Components;
            for (int ci = 0; ci < cs.Count; ci++)
            {
                var c = cs[ci];
                if (c.IsDestroyed || !c.Enabled) continue;
                switch (c)
                {
                    case Image img: DrawImage(img, n); break;
                    case Text txt: DrawText(txt, n); break;
                    case VirtualJoystick vj: joysticks.Add((vj, n)); break;
                }
            }
        }
        SetScissor(ref scissor, null);
        DrawFocus(world, nodes);
        foreach (var (j, n) in joysticks) DrawJoystick(j, n);
    }

    private static UiRect? _scissor;
    private static readonly List<(VirtualJoystick j, UiNode n)> Joysticks = new();

    private static unsafe void BeginFrame()
    {
        // A new window (a new GL context) has none of the pictures made for the last one.
        var context = (nint)Raylib.GetWindowHandle();
        if (context != _context) { LinePictures.Forget(); _context = context; }
        _frame++;
        LinePictures.EndFrame();
        RoundPicture.EndFrame();
    }

    /// <summary>
    /// Frees the fonts, and the atlases prepared for them that no window took, before the window closes:
    /// the next window (a new GL context) prepares and uploads its own.
    /// </summary>
    public static unsafe void ReleaseFonts()
    {
        lock (FontGate)
        {
            foreach (var (task, taken) in new[] { (_preparingRegular, _regular != null), (_preparingBold, _bold != null) })
            {
                if (task == null || taken) continue;
                if (task.GetAwaiter().GetResult() is { } p) p.Free();
            }
            _preparingRegular = _preparingBold = null;
        }
        if (_regular is { } r && _ownsRegular) Raylib.UnloadFont(r);
        if (_bold is { } b && _ownsBold) Raylib.UnloadFont(b);
        _regular = _bold = null;
    }

    private static void SetScissor(ref UiRect? current, UiRect? want)
    {
        if (current == want) return;
        if (current != null) Raylib.EndScissorMode();
        if (want is { } w)
            Raylib.BeginScissorMode((int)MathF.Floor(w.X), (int)MathF.Floor(w.Y), (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));
        current = want;
    }

    private static RColor ToRay(Color c, float alpha = 1f) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp(MathF.Round(c.A * alpha * 255f), 0, 255));

    private static Rectangle ToRay(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- images -------------------------------------------------------------------------------

    private static void DrawImage(Image img, UiNode n)
    {
        var rect = n.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float k = MathF.Min(MathF.Abs(n.Scale.X), MathF.Abs(n.Scale.Y));
        var color = img.TintedColor;
        float alpha = n.Alpha;
        float radius = img.cornerRadius * k;
        float fill = Math.Clamp(img.fillAmount, 0, 1);

        if (img.fillMethod == FillMethod.Radial360)
        {
            if (fill <= 0) return;
            var center = rect.Center;
            float outer = MathF.Min(rect.Width, rect.Height) / 2;
            float inner = outer * (1 - Math.Clamp(img.ringThickness, 0.01f, 1));
            // Angles in screen space: 0 is to the right, growing clockwise; the fill starts at the top.
            float sweep = 360f * fill * (img.fillClockwise ? 1 : -1);
            float a0 = -90f, a1 = -90f + sweep;
            if (a1 < a0) (a0, a1) = (a1, a0);
            int segs = Math.Clamp((int)(outer * fill / 2), 16, 128);
            if (img.shadow) Raylib.DrawRing(center + new Vector2(0, 4 * k), inner, outer + 2 * k, a0, a1, segs, ToRay(img.shadowColor, alpha * 0.6f));
            Raylib.DrawRing(center, inner, outer, a0, a1, segs, ToRay(color, alpha));
            return;
        }

        var shown = rect;
        if (img.fillMethod == FillMethod.Horizontal)
            shown = img.fillClockwise ? rect with { Width = rect.Width * fill } : new UiRect(rect.Right - rect.Width * fill, rect.Y, rect.Width * fill, rect.Height);
        else if (img.fillMethod == FillMethod.Vertical)
            shown = img.fillClockwise ? new UiRect(rect.X, rect.Bottom - rect.Height * fill, rect.Width, rect.Height * fill) : rect with { Height = rect.Height * fill };
        if (shown.Width <= 0.01f || shown.Height <= 0.01f) return;

        var tex = img.sprite?.Texture ?? img.texture;
        if (img.shadow) DrawShadow(shown, radius, img, k, alpha, tex == null && color.A * alpha >= 0.999f ? Covered(shown, radius) : null);

        if (tex != null)
        {
            // Read before the upload, which may let the pixels go.
            bool opaqueTex = color.A * alpha >= 0.999f && tex.IsOpaque;
            var t = GpuResources.GetTexture(tex);
            var src = img.sprite?.Source ?? new Vector4(0, 0, tex.Width, tex.Height);
            var dest = shown;
            if (img.preserveAspect && src.Z > 0 && src.W > 0)
            {
                float s = MathF.Min(rect.Width / src.Z, rect.Height / src.W);
                float w = src.Z * s, h = src.W * s;
                dest = new UiRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
            }
            else if (img.fillMethod != FillMethod.None)
            {
                // Crop the source in step with the fill.
                float fx = shown.Width / rect.Width, fy = shown.Height / rect.Height;
                float sx = src.X + (shown.X - rect.X) / rect.Width * src.Z, sy = src.Y + (shown.Y - rect.Y) / rect.Height * src.W;
                src = new Vector4(sx, sy, src.Z * fx, src.W * fy);
            }
            var b = img.sprite?.Border ?? Vector4.Zero;
            if (b != Vector4.Zero && img.fillMethod == FillMethod.None && !img.preserveAspect)
            {
                var patch = new NPatchInfo
                {
                    Source = new Rectangle(src.X, src.Y, src.Z, src.W),
                    Left = (int)b.X, Top = (int)b.Y, Right = (int)b.Z, Bottom = (int)b.W,
                    Layout = NPatchLayout.NinePatch,
                };
                Raylib.DrawTextureNPatch(t, patch, ToRay(dest), Vector2.Zero, 0, ToRay(color, alpha));
            }
            else
            {
                bool solid = opaqueTex && Large(dest);
                if (solid) Unblended(true);
                Raylib.DrawTexturePro(t, new Rectangle(src.X, src.Y, src.Z, src.W), ToRay(dest), Vector2.Zero, 0, ToRay(color, alpha));
                if (solid) Unblended(false);
            }
        }
        else if (color.A * alpha > 0.002f) DrawRounded(shown, radius, ToRay(color, alpha));

        if (img.outlineWidth > 0)
        {
            float w = MathF.Max(1, img.outlineWidth * k);
            var r = shown.Inflate(-w / 2);
            DrawRoundedLines(r, MathF.Max(0, radius - w / 2), w, ToRay(img.outlineColor, alpha));
        }
    }

    // A filled rectangle, rounded: its edges and corners from one smoothed picture, its middle a plain fill
    // (without blending when it is opaque and large).
    private static void DrawRounded(UiRect r, float radius, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        bool solid = c.A == 255;
        if (radius < 0.5f || MathF.Min(r.Width, r.Height) < 1) { Plain(r, c, solid); return; }
        RoundPieces.Clear();
        var shape = RoundPicture.Pieces(r, radius, 0, RoundPieces, out var middle);
        var t = GpuResources.GetTexture(RoundPicture.Picture(shape));
        foreach (var p in RoundPieces)
            Raylib.DrawTexturePro(t, ToRay(p.Source), ToRay(p.Dest), Vector2.Zero, 0, c);
        if (middle.Width > 0 && middle.Height > 0) Plain(middle, c, solid);
    }

    private static void Plain(UiRect r, RColor c, bool solid)
    {
        bool unblended = solid && Large(r);
        if (unblended) Unblended(true);
        Raylib.DrawRectangleRec(ToRay(r), c);
        if (unblended) Unblended(false);
    }

    private static readonly List<PicturePiece> RoundPieces = new();

    // An opaque picture or fill needs no blending: the software renderer then writes its pixels without reading them first.
    private static void Unblended(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
    }

    // Below this many pixels, switching the blending off costs more than it saves.
    private static bool Large(UiRect r) => r.Width * r.Height >= 16384;

    // The part of a filled rounded rectangle that is surely covered: the rectangle less its corners' radius all round.
    private static UiRect? Covered(UiRect r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        var inner = r.Inflate(-MathF.Min(MathF.Max(radius, 0), m / 2) - 0.5f);
        return inner.Width > 0 && inner.Height > 0 ? inner : null;
    }

    // A band of the given thickness round the outside of a rounded rectangle (its corners rounded by radius
    // inside, radius plus the thickness outside), drawn from a smoothed picture; square corners as four bars.
    private static void DrawRoundedLines(UiRect r, float radius, float thick, RColor c)
    {
        float m = MathF.Min(r.Width, r.Height);
        if (m <= 0 || thick <= 0) return;
        float inner = MathF.Min(MathF.Max(radius, 0), m / 2);
        var outer = r.Inflate(thick);
        if (inner < 0.5f)
        {
            Raylib.DrawRectangleRec(ToRay(new UiRect(outer.X, outer.Y, outer.Width, thick)), c);
            Raylib.DrawRectangleRec(ToRay(new UiRect(outer.X, r.Bottom, outer.Width, thick)), c);
            Raylib.DrawRectangleRec(ToRay(new UiRect(outer.X, r.Y, thick, r.Height)), c);
            Raylib.DrawRectangleRec(ToRay(new UiRect(r.Right, r.Y, thick, r.Height)), c);
            return;
        }
        RoundPieces.Clear();
        var shape = RoundPicture.Pieces(outer, inner + thick, thick, RoundPieces, out _);
        var t = GpuResources.GetTexture(RoundPicture.Picture(shape));
        foreach (var p in RoundPieces)
            Raylib.DrawTexturePro(t, ToRay(p.Source), ToRay(p.Dest), Vector2.Zero, 0, c);
    }

    // A soft shadow: one picture of the falloff round the shape, in nine pieces; what the panel covers is not drawn.
    private static void DrawShadow(UiRect r, float radius, Image img, float k, float alpha, UiRect? hidden)
    {
        float soft = MathF.Max(1, img.shadowSoftness * k);
        var off = new Vector2(img.shadowOffset.X * k, -img.shadowOffset.Y * k);
        float total = Math.Clamp(img.shadowColor.A * alpha * img.TintedColor.A, 0, 0.99f);
        if (total <= 0.002f) return;
        var baseRect = new UiRect(r.X + off.X, r.Y + off.Y, r.Width, r.Height).Inflate(-soft * 0.35f);
        if (baseRect.Width <= 0 || baseRect.Height <= 0) return;
        ShadowPieces.Clear();
        var shape = ShadowPicture.Pieces(baseRect, radius, soft, hidden, ShadowPieces);
        var t = GpuResources.GetTexture(ShadowPicture.Picture(shape));
        var tint = ToRay(img.shadowColor with { A = total });
        foreach (var p in ShadowPieces)
            Raylib.DrawTexturePro(t, ToRay(p.Source), ToRay(p.Dest), Vector2.Zero, 0, tint);
    }

    private static readonly List<PicturePiece> ShadowPieces = new();

    // ---- text ---------------------------------------------------------------------------------

    private static Task<PreparedFont?>? _preparingRegular, _preparingBold;

    /// <summary>
    /// Starts rasterising both typefaces' atlases on worker threads (no GL involved), so the first
    /// drawn frame only has to hand them to the GPU. The window host calls it as early as it can.
    /// </summary>
    public static void PrepareFonts()
    {
        lock (FontGate)
        {
            _preparingRegular ??= Task.Run(() => Prepare(bold: false));
            _preparingBold ??= Task.Run(() => Prepare(bold: true));
        }
    }

    private static readonly object FontGate = new();

    /// <summary>A typeface's glyphs and atlas picture, made on the CPU from its file.</summary>
    private readonly unsafe struct PreparedFont(GlyphInfo* glyphs, Rectangle* recs, int count, RImage atlas, int version)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly int Count = count;
        public readonly RImage Atlas = atlas;
        /// <summary>The <see cref="FontMetrics.Version"/> of the codepoints it holds.</summary>
        public readonly int Version = version;

        public void Free()
        {
            Raylib.UnloadImage(Atlas);
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
        }
    }

    private static unsafe PreparedFont? Prepare(bool bold)
    {
        var bytes = FontMetrics.For(bold).Bytes;
        if (bytes == null) return null;
        var (cps, version) = FontMetrics.CodepointSet;
        FontMetrics.QuietNative();
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, FontMetrics.BaseSize, cp, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            // Small text is drawn from the atlas's mipmaps; they are made here rather than by the GPU on the first frame.
            try
            {
                var atlas = FontAtlas.Build(glyphs, cps.Length, GlyphPadding, out var recs);
                return new PreparedFont(glyphs, recs, cps.Length, atlas, version);
            }
            catch (OutOfMemoryException)
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
                return null;
            }
        }
    }

    // The padding raylib gives a TTF's glyphs in its atlas.
    private const int GlyphPadding = 4;

    private static int _regularVersion, _boldVersion;

    private static unsafe Font GetFont(bool bold)
    {
        int version = FontMetrics.Version;
        if (bold && _bold is { } b)
        {
            if (!_ownsBold || _boldVersion == version) return b;
            DropFont(bold: true);
        }
        if (!bold && _regular is { } r)
        {
            if (!_ownsRegular || _regularVersion == version) return r;
            DropFont(bold: false);
        }
        PrepareFonts();
        var prepared = (bold ? _preparingBold : _preparingRegular)!.GetAwaiter().GetResult();
        if (prepared is { } stale && stale.Version != FontMetrics.Version)
        {
            // A text asked for letters after this atlas was started: it is made again, holding them.
            stale.Free();
            prepared = Prepare(bold);
        }
        var metrics = FontMetrics.For(bold);
        Font font = default;
        bool owns = false;
        if (prepared is { } p)
        {
            font.BaseSize = FontMetrics.BaseSize;
            font.GlyphCount = p.Count;
            font.GlyphPadding = GlyphPadding;
            font.Glyphs = p.Glyphs;
            font.Recs = p.Recs;
            font.Texture = FontAtlas.Upload(p.Atlas);
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                owns = true;
            }
            else Raylib.UnloadFont(font);
        }
        if (!owns)
        {
            if (metrics.Path != null) Log.Warn($"font '{metrics.Path}' did not load; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        int made = prepared?.Version ?? version;
        if (bold) { _bold = font; _ownsBold = owns; _boldVersion = made; } else { _regular = font; _ownsRegular = owns; _regularVersion = made; }
        return font;
    }

    /// <summary>Lets go of a typeface's atlas that lacks letters a text now uses; the next draw makes a new one.</summary>
    private static void DropFont(bool bold)
    {
        // What is already batched with the old atlas is drawn before it goes.
        Rlgl.DrawRenderBatchActive();
        if (bold) { Raylib.UnloadFont(_bold!.Value); _bold = null; } else { Raylib.UnloadFont(_regular!.Value); _regular = null; }
        lock (FontGate)
        {
            if (bold) _preparingBold = null; else _preparingRegular = null;
        }
    }

    private static void DrawText(Text t, UiNode n)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var rect = n.ScreenRect;
        float s = MathF.Abs(n.Scale.Y);
        if (s <= 0.0001f) return;
        var box = new Vector2(rect.Width / MathF.Abs(n.Scale.X), rect.Height / s);
        var layout = t.GetLayout(box);
        var font = GetFont(t.bold);
        bool builtin = font.Texture.Id == Raylib.GetFontDefault().Texture.Id;
        float px = layout.FontSize * s;
        float adv = layout.LineAdvance * s;
        float ink = layout.InkHeight * s;
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - ink) / 2, _ => rect.Bottom - ink };
        var color = t.TintedColor;
        float spacing = builtin ? px / 10 : 0;
        bool pictured = t.outline && Steady(t, px);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Text.Length == 0) continue;
            float w = builtin ? Raylib.MeasureTextEx(font, line.Text, px, spacing).X : line.Width * s;
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.Right - w };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * adv));
            if (pictured)
            {
                // An outlined line is drawn once into a picture of its own, then shown as one quad.
                var pic = LinePictures.Get(LineKey.For(t, line.Text, px, spacing, s));
                byte a = (byte)Math.Clamp(MathF.Round(n.Alpha * 255f), 0, 255);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                Raylib.DrawTextureRec(pic.Target.Texture, new Rectangle(0, 0, pic.Width, -pic.Height), pos - pic.Origin, new RColor(a, a, a, a));
                Raylib.EndBlendMode();
                continue;
            }
            DrawLine(font, line.Text, pos, px, spacing, LineKey.For(t, line.Text, px, spacing, s), t.outline, n.Alpha);
        }
    }

    // The line with its shadow and outline, as the key says, faded by alpha.
    private static void DrawLine(Font font, string text, Vector2 pos, float px, float spacing, LineKey key, bool outline, float alpha)
    {
        if (key.Shadow)
            Raylib.DrawTextEx(font, text, pos + key.ShadowOffsetPx, px, spacing, ToRay(key.ShadowColor, alpha));
        if (outline)
        {
            var oc = ToRay(key.Outline, alpha);
            for (int a = 0; a < 8; a++)
            {
                float ang = a * MathF.PI / 4;
                Raylib.DrawTextEx(font, text, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * key.OutlinePx, px, spacing, oc);
            }
        }
        Raylib.DrawTextEx(font, text, pos, px, spacing, ToRay(key.Fill, alpha));
    }

    // ---- outlined lines drawn once ------------------------------------------------------------

    private sealed class LinePicture
    {
        public RenderTexture2D Target;
        public int Width, Height;
        /// <summary>Where the line's own position lies in the picture.</summary>
        public Vector2 Origin;
    }

    private static readonly FrameCache<LineKey, LinePicture> LinePictures = new(MakeLinePicture, p => Raylib.UnloadRenderTexture(p.Target));
    private static int _frame;
    private static nint _context;

    /// <summary>A text whose look changed in the last few frames (a count running, a size tweening) is drawn directly until it rests.</summary>
    private static bool Steady(Text t, float px)
    {
        int look = HashCode.Combine(t.text, px, t.TintedColor, t.outlineColor, t.outlineWidth, t.shadow);
        if (look != t.drawnLook)
        {
            if (_frame - t.drawnLookFrame < RestFrames) t.directUntil = _frame + RestFrames;
            t.drawnLook = look;
            t.drawnLookFrame = _frame;
        }
        return _frame >= t.directUntil;
    }

    private const int RestFrames = 8;

    private static LinePicture MakeLinePicture(LineKey key)
    {
        var font = GetFont(key.Bold);
        var size = Raylib.MeasureTextEx(font, key.Text, key.FontPx, key.Spacing);
        float shadowX = MathF.Abs(key.ShadowOffsetPx.X), shadowY = MathF.Abs(key.ShadowOffsetPx.Y);
        int padX = (int)MathF.Ceiling(key.OutlinePx + shadowX + key.FontPx * 0.25f) + 2;
        int padY = (int)MathF.Ceiling(key.OutlinePx + shadowY + key.FontPx * 0.4f) + 2;
        var pic = new LinePicture
        {
            Width = Math.Max(1, (int)MathF.Ceiling(size.X) + 2 * padX),
            Height = Math.Max(1, (int)MathF.Ceiling(MathF.Max(size.Y, key.FontPx)) + 2 * padY),
            Origin = new Vector2(padX, padY),
        };
        pic.Target = Raylib.LoadRenderTexture(pic.Width, pic.Height);
        Raylib.SetTextureFilter(pic.Target.Texture, TextureFilter.Point);
        var was = _scissor;
        SetScissor(ref _scissor, null);
        Raylib.BeginTextureMode(pic.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colours go in premultiplied, so the picture blends onto the screen as the separate draws did.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawLine(font, key.Text, pic.Origin, key.FontPx, key.Spacing, key, true, 1f);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        SetScissor(ref _scissor, was);
        return pic;
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    // ---- focus and joystick -------------------------------------------------------------------

    private static void DrawFocus(World world, IReadOnlyList<UiNode> nodes)
    {
        var es = EventSystem.Current;
        if (es is not { FocusVisible: true, Focused: { IsActiveAndEnabled: true } f } || es.World != world) return;
        UiNode? node = null;
        for (int i = 0; i < nodes.Count && node == null; i++) if (nodes[i].GameObject == f.GameObject) node = nodes[i];
        if (node == null || node.Alpha <= 0.05f) return;
        float k = MathF.Min(node.Scale.X, node.Scale.Y);
        float radius = (f.targetGraphic is Image img ? img.cornerRadius : 0) * k;
        float gap = 8 * k, thick = MathF.Max(2, 6 * k);
        float pulse = 0.75f + 0.25f * MathF.Sin(world.Clock.UnscaledTime * 6f);
        UiRect? scissor = null;
        SetScissor(ref scissor, node.Clip);
        DrawRoundedLines(node.ScreenRect.Inflate(gap), radius + gap, thick, ToRay(UiColors.Focus, pulse * node.Alpha));
        SetScissor(ref scissor, null);
    }

    private static void DrawJoystick(VirtualJoystick j, UiNode n)
    {
        if (!j.IsDragging) return;
        float r = j.PixelRadius;
        if (r <= 0) return;
        // Discs as rounded squares, from the same smoothed pictures as the panels.
        static UiRect Disc(Vector2 c, float radius) => new(c.X - radius, c.Y - radius, 2 * radius, 2 * radius);
        float rim = MathF.Max(2, r * 0.04f);
        DrawRounded(Disc(j.BasePosition, r), r, ToRay(j.baseColor, n.Alpha));
        DrawRoundedLines(Disc(j.BasePosition, r - rim), r - rim, rim, ToRay(j.knobColor, n.Alpha * 0.8f));
        DrawRounded(Disc(j.KnobPosition, r * 0.42f), r * 0.42f, ToRay(j.knobColor, n.Alpha));
    }

    /// <summary>Saves what is on screen to a PNG (for visual checks).</summary>
    public static unsafe void SaveScreen(string path)
    {
        RImage img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }
}
