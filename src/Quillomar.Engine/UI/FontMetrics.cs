using System.Text;
using Raylib_cs;

namespace Quillomar.Engine.UI;

/// <summary>
/// Glyph advances of the interface typeface, read on the CPU so that text can be measured,
/// wrapped and fitted without a window. The window's font atlas is made from the same file at the
/// same base size, so what is measured here is what gets drawn. When no font file is found (or
/// the native library cannot be loaded) an approximate table stands in.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>Pixel size the font is rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 96;

    private static FontMetrics? _regular, _bold;
    private static readonly object Gate = new();
    // Replaced whole (never changed in place) when the atlas grows, so a reader on another thread sees one or the other.
    private volatile Dictionary<int, float> _advance = new();

    private FontMetrics(string? path, byte[]? bytes = null) { Path = path; Bytes = bytes; }

    /// <summary>The TTF in use, or null for the approximate table.</summary>
    public string? Path { get; }
    /// <summary>
    /// The TTF's bytes, read once: letters asked for later are measured from them, and the window's atlas
    /// is rasterised from them, without going back to the disk.
    /// </summary>
    internal byte[]? Bytes { get; }
    public bool Approximate => Path == null;

    /// <summary>Space between baselines as a fraction of the font size.</summary>
    public const float LineHeight = 1.2f;

    public static FontMetrics Regular { get { lock (Gate) return _regular ??= Load(bold: false); } }
    public static FontMetrics Bold { get { lock (Gate) return _bold ??= Load(bold: true); } }

    public static FontMetrics For(bool bold) => bold ? Bold : Regular;

    /// <summary>
    /// Codepoints the atlas holds: ASCII, Latin-1 Supplement (all the English and Spanish letters and
    /// marks), a few typographic signs, and the blocks that <see cref="Require"/> has asked for since.
    /// Rasterising only the scripts in use keeps the atlas small.
    /// </summary>
    public static int[] Codepoints => CodepointSet.Codepoints;

    /// <summary>The codepoints with their <see cref="Version"/>, read together.</summary>
    public static (int[] Codepoints, int Version) CodepointSet
    {
        get
        {
            lock (CodepointGate)
                return (_codepoints ??= _wanted.ToArray(), _version);
        }
    }

    /// <summary>Grows by one each time <see cref="Require"/> adds letters: an atlas made at an older version lacks them.</summary>
    public static int Version => Volatile.Read(ref _version);

    private static readonly object CodepointGate = new();
    private static readonly SortedSet<int> _wanted = BuildCodepoints();
    private static int[]? _codepoints;
    private static int _version;

    /// <summary>
    /// Unicode blocks taken whole when a text uses one of their letters: Latin Extended-A, -B and Additional,
    /// Greek and Coptic, Cyrillic and its Supplement.
    /// </summary>
    private static readonly (int first, int last)[] Blocks =
        [(0x100, 0x17F), (0x180, 0x24F), (0x370, 0x3FF), (0x400, 0x4FF), (0x500, 0x52F), (0x1E00, 0x1EFF)];

    private static SortedSet<int> BuildCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c <= 126; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        set.UnionWith([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x25B6, 0x2713]);
        return set;
    }

    /// <summary>
    /// Makes the atlas hold every letter of <paramref name="text"/>, with the rest of its script's block.
    /// Every text is laid out through here, so a letter outside the blocks already held (a "Ł" in a
    /// folder's name) is added when a text first asks for it: the measures learn its advance at once and
    /// the window rebuilds its atlas before it next draws.
    /// </summary>
    public static void Require(string text)
    {
        // Most texts are all Latin-1, which the atlas always holds.
        int i = 0;
        while (i < text.Length && text[i] < 0x100) i++;
        if (i == text.Length) return;
        lock (CodepointGate)
        {
            SortedSet<int>? added = null;
            foreach (var r in text.AsSpan(i).EnumerateRunes())
            {
                int c = r.Value;
                if (c < 0x100 || _wanted.Contains(c)
                    || Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format)
                    continue;
                added ??= new SortedSet<int>();
                var block = Blocks.FirstOrDefault(b => c >= b.first && c <= b.last);
                if (block.last == 0) { _wanted.Add(c); added.Add(c); continue; }
                for (int b = block.first; b <= block.last; b++)
                    // Combining marks of a block (Cyrillic's number signs) are left out unless a text uses them.
                    if (b == c || Rune.GetUnicodeCategory(new Rune(b)) is not (System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark))
                        if (_wanted.Add(b)) added.Add(b);
            }
            if (added == null) return;
            _codepoints = null;
            _version++;
            _regular?.Learn();
            _bold?.Learn();
        }
    }

    // The version of the codepoints whose advances are known.
    private int _learnt;

    /// <summary>Reads the advances of the letters added since this font was read (under the codepoints' lock).</summary>
    private void Learn()
    {
        if (Bytes == null || _learnt == _version) return;
        var known = _advance;
        var fresh = _wanted.Where(c => !known.ContainsKey(c)).ToArray();
        _learnt = _version;
        if (fresh.Length == 0) return;
        var next = new Dictionary<int, float>(known);
        ReadAdvances(Bytes, fresh, next);
        _advance = next;
    }

    /// <summary>
    /// Finds the interface font: QUILLOMAR_FONT when set, else the DejaVu Sans that a release carries beside the
    /// program (in fonts/), else DejaVu Sans, Liberation Sans or whatever fc-match offers on the system.
    /// </summary>
    public static string? FindFontFile(bool bold)
    {
        // QUILLOMAR_FONT picks a TTF by path, or "builtin" for raylib's own font.
        var forced = Environment.GetEnvironmentVariable("QUILLOMAR_FONT");
        if (!string.IsNullOrWhiteSpace(forced))
        {
            if (forced == "builtin") return null;
            if (File.Exists(forced)) return forced;
            Core.Log.Warn($"QUILLOMAR_FONT '{forced}' does not exist; looking for a system font");
        }
        string[] names = bold
            ? ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf"]
            : ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf"];
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "fonts", names[0]);
        if (File.Exists(beside)) return beside;
        string[] roots = ["/usr/share/fonts", "/usr/local/share/fonts",
            System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
            "/Library/Fonts", "C:\\Windows\\Fonts"];
        foreach (var name in names)
            foreach (var root in roots)
            {
                if (!Directory.Exists(root)) continue;
                try
                {
                    var hit = Directory.EnumerateFiles(root, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit != null) return hit;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        return FcMatch(bold ? "sans:bold" : "sans");
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception) { return null; }
    }

    private static FontMetrics Load(bool bold)
    {
        var path = FindFontFile(bold);
        if (path != null)
        {
            try { return FromFile(path); }
            catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
            {
                Core.Log.Warn($"font '{path}' could not be read ({e.Message}); text is measured approximately");
            }
        }
        return new FontMetrics(null);
    }

    private static FontMetrics FromFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var m = new FontMetrics(path, bytes);
        var (cps, version) = CodepointSet;
        var advances = new Dictionary<int, float>();
        ReadAdvances(bytes, cps, advances);
        m._advance = advances;
        lock (CodepointGate)
        {
            // Letters asked for while the file was read are learnt now.
            m._learnt = version;
            m.Learn();
        }
        return m;
    }

    private static unsafe void ReadAdvances(byte[] bytes, int[] cps, Dictionary<int, float> into)
    {
        QuietNative();
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            // CPU-only: rasterises the glyphs with stb_truetype to read their advances; no GL context involved.
            var glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, cps.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException("not a font");
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                float adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                into[g.Value] = adv;
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    /// <summary>raylib's notes on the glyphs it rasterises stay out of the terminal (the window host sets the level again when it opens).</summary>
    internal static void QuietNative() => Raylib.SetTraceLogLevel(Core.Log.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);

    /// <summary>Joins two words that a line must not part ("10\u00a0segundos"); wrapping breaks only at plain spaces.</summary>
    public const char NoBreakSpace = '\u00a0';

    /// <summary>Advance of one codepoint at a font size (same units as the size).</summary>
    public float Advance(int codepoint, float size)
    {
        if (codepoint == NoBreakSpace) codepoint = ' ';
        if (Path != null)
        {
            var advance = _advance;
            if (!advance.TryGetValue(codepoint, out var a) && _learnt != Volatile.Read(ref _version))
            {
                // Letters were added while this font was being read.
                lock (CodepointGate) Learn();
                advance = _advance;
            }
            if (advance.TryGetValue(codepoint, out a) || advance.TryGetValue('?', out a)) return a * size / BaseSize;
        }
        return ApproxAdvance(codepoint) * size;
    }

    public float Measure(string text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, size);
        return w;
    }

    // Proportions close to a humanist sans, as a fraction of the font size.
    private static float ApproxAdvance(int cp)
    {
        if (cp == ' ') return 0.32f;
        if (cp > 0x7F)
        {
            var s = new Rune(cp).ToString().Normalize(NormalizationForm.FormD);
            cp = s.Length > 0 ? s[0] : '?';
            if (cp > 0x7F) return 0.62f;
        }
        char c = (char)cp;
        if ("iljI.,:;!|'`".Contains(c)) return 0.30f;
        if ("ftr()[]{}-\"".Contains(c)) return 0.40f;
        if ("mwMW".Contains(c)) return 0.88f;
        if (char.IsUpper(c)) return 0.70f;
        if (char.IsDigit(c)) return 0.64f;
        return 0.60f;
    }
}

/// <summary>One laid-out line of text; the width is in the same units as the font size.</summary>
public readonly record struct TextLine(string Text, float Width);

/// <summary>Text broken into lines at a font size that fits (when asked to fit).</summary>
public sealed record TextLayout(float FontSize, IReadOnlyList<TextLine> Lines, float LineSpacing = 1f)
{
    public float LineAdvance => FontSize * FontMetrics.LineHeight * LineSpacing;
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    public float Height => Lines.Count * LineAdvance;

    /// <summary>
    /// Lays out <paramref name="text"/> in a box (units of the font size, reference units for UI).
    /// With <paramref name="wrap"/>, lines break at spaces (and inside words too long for a line);
    /// with <paramref name="bestFit"/>, the size shrinks from <paramref name="fontSize"/> towards
    /// <paramref name="minSize"/> until the text fits the box.
    /// </summary>
    public static TextLayout Create(string text, float fontSize, float boxWidth, float boxHeight,
        bool wrap, bool bestFit, float minSize, FontMetrics metrics, float lineSpacing = 1f)
    {
        text ??= "";
        FontMetrics.Require(text);
        if (!bestFit) return Break(text, fontSize, boxWidth, wrap, metrics, lineSpacing);
        minSize = MathF.Max(1, MathF.Min(minSize, fontSize));
        // A size at which a word has to be cut across lines does not fit: a smaller one keeps the words whole.
        for (float s = fontSize; s > minSize; s = MathF.Max(minSize, s - MathF.Max(1f, s * 0.04f)))
        {
            var l = Break(text, s, boxWidth, wrap, metrics, lineSpacing, out bool cut);
            if (!cut && Fits(l, boxWidth, boxHeight)) return l;
        }
        return Break(text, minSize, boxWidth, wrap, metrics, lineSpacing);
    }

    /// <summary>Height of the ink: the last line needs only the glyph height, not a full line advance.</summary>
    public float InkHeight => Lines.Count == 0 ? 0 : (Lines.Count - 1) * LineAdvance + FontSize;

    private static bool Fits(TextLayout l, float w, float h) => l.Width <= w + 0.01f && l.InkHeight <= h + 0.01f;

    private static TextLayout Break(string text, float size, float width, bool wrap, FontMetrics m, float lineSpacing) =>
        Break(text, size, width, wrap, m, lineSpacing, out _);

    private static TextLayout Break(string text, float size, float width, bool wrap, FontMetrics m, float lineSpacing, out bool cut)
    {
        cut = false;
        var lines = new List<TextLine>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0) { lines.Add(new TextLine(para, m.Measure(para, size))); continue; }
            var line = new StringBuilder();
            float lineW = 0, spaceW = m.Advance(' ', size);
            foreach (var word in para.Split(' '))
            {
                float ww = m.Measure(word, size);
                float need = line.Length == 0 ? ww : lineW + spaceW + ww;
                if (need <= width + 0.01f)
                {
                    if (line.Length > 0) { line.Append(' '); lineW += spaceW; }
                    line.Append(word);
                    lineW += ww;
                    continue;
                }
                if (line.Length > 0) { lines.Add(new TextLine(line.ToString(), lineW)); line.Clear(); lineW = 0; }
                if (ww <= width + 0.01f) { line.Append(word); lineW = ww; continue; }
                // A word longer than the line is cut where it overflows.
                cut = true;
                foreach (var r in word.EnumerateRunes())
                {
                    float a = m.Advance(r.Value, size);
                    if (line.Length > 0 && lineW + a > width + 0.01f) { lines.Add(new TextLine(line.ToString(), lineW)); line.Clear(); lineW = 0; }
                    line.Append(r.ToString());
                    lineW += a;
                }
            }
            lines.Add(new TextLine(line.ToString(), lineW));
        }
        // Broken into lines, a no-break space has done its work: the lines keep a plain space, as wide,
        // so what draws them each frame draws them as they stand.
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Text.Contains(FontMetrics.NoBreakSpace))
                lines[i] = lines[i] with { Text = lines[i].Text.Replace(FontMetrics.NoBreakSpace, ' ') };
        return new TextLayout(size, lines, lineSpacing);
    }
}
