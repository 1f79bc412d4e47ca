using System.Runtime.InteropServices;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Raylib_cs;

namespace Quillomar.Engine.Hosts;

/// <summary>
/// The window's frame drawn with 2 or 4 samples a pixel: the window itself has none, so the choice can
/// change while the game runs. A frame is drawn into a multisampled framebuffer of the window's size and
/// resolved into the window before it is shown. raylib asks for its GL entry points when the window
/// opens and keeps them in exported variables; the few it has no wrapper for are taken from there.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const int GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;
    private const int GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const int GL_RENDERBUFFER = 0x8D41, GL_RGBA8 = 0x8058, GL_DEPTH24_STENCIL8 = 0x88F0;
    private const int GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    private const int GL_FRAMEBUFFER_COMPLETE = 0x8CD5, GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;
    private const int GL_RENDERBUFFER_SAMPLES = 0x8CAB, GL_MAX_SAMPLES = 0x8D57, GL_NUM_SAMPLE_COUNTS = 0x9380, GL_SAMPLES = 0x80A9;

    private readonly delegate* unmanaged<int, byte*> _getString;
    private readonly delegate* unmanaged<int, int*, void> _getIntegerv;
    private readonly delegate* unmanaged<int, int, int, int, int*, void> _getInternalformativ;
    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _genRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteFramebuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindFramebuffer, _bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<int, int, int*, void> _getRenderbufferParameteriv;
    private readonly delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<int, int> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> _blitFramebuffer;
    private readonly delegate* unmanaged<int> _getError;

    private uint _fbo, _color, _depth;
    private int _width, _height;
    /// <summary>The request that could not be made, not tried again until the request or the size changes.</summary>
    private (int samples, int width, int height) _failed;

    /// <summary>The samples of the buffer frames are drawn into now (0: straight into the window).</summary>
    public int Samples { get; private set; }

    /// <summary>False when the driver lacks what multisampled drawing needs: every frame goes straight to the window.</summary>
    public bool Usable { get; private set; }

    /// <summary>Raised when the driver refused to resolve a multisampled frame into the window: from then on there is none.</summary>
    public event Action? Failed;

    /// <summary>The first resolve of a new buffer is checked: a driver that refuses it would leave the window black.</summary>
    private bool _checkNextResolve;

    private MultisampleTarget()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        nint Entry(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? Marshal.ReadIntPtr(slot) : 0;
        _getString = (delegate* unmanaged<int, byte*>)Entry("glGetString");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Entry("glGetIntegerv");
        _getInternalformativ = (delegate* unmanaged<int, int, int, int, int*, void>)Entry("glGetInternalformativ");
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)Entry("glGenFramebuffers");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Entry("glGenRenderbuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Entry("glDeleteFramebuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Entry("glDeleteRenderbuffers");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Entry("glBindFramebuffer");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Entry("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Entry("glRenderbufferStorageMultisample");
        _getRenderbufferParameteriv = (delegate* unmanaged<int, int, int*, void>)Entry("glGetRenderbufferParameteriv");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Entry("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<int, int>)Entry("glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Entry("glBlitFramebuffer");
        _getError = (delegate* unmanaged<int>)Entry("glGetError");
        Usable = _getIntegerv != null && _genFramebuffers != null && _genRenderbuffers != null && _deleteFramebuffers != null
            && _deleteRenderbuffers != null && _bindFramebuffer != null && _bindRenderbuffer != null
            && _renderbufferStorageMultisample != null && _getRenderbufferParameteriv != null
            && _framebufferRenderbuffer != null && _checkFramebufferStatus != null && _blitFramebuffer != null && _getError != null;
    }

    /// <summary>Made once the window has its context.</summary>
    public static MultisampleTarget Open() => new();

    /// <summary>What the driver calls itself (empty texts where it does not say).</summary>
    public GpuDriver Driver() => new(Text(GL_VENDOR), Text(GL_RENDERER), Text(GL_VERSION));

    private string Text(int name)
    {
        if (_getString == null) return "";
        var p = _getString(name);
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>
    /// The choices the driver draws with exactly that many samples. A driver rounds a count it does not
    /// have up to one it has (Mesa's software renderer turns 2 into 4), so only the listed counts count.
    /// </summary>
    public IReadOnlyList<AntiAliasing> Offered()
    {
        var offered = new List<AntiAliasing> { AntiAliasing.Off };
        if (!Usable) return offered;
        int max = 0;
        _getIntegerv(GL_MAX_SAMPLES, &max);
        var counts = new HashSet<int>();
        if (_getInternalformativ != null)
        {
            int n = 0;
            _getInternalformativ(GL_RENDERBUFFER, GL_RGBA8, GL_NUM_SAMPLE_COUNTS, 1, &n);
            if (n > 0 && n <= 64)
            {
                var list = stackalloc int[n];
                _getInternalformativ(GL_RENDERBUFFER, GL_RGBA8, GL_SAMPLES, n, list);
                for (int i = 0; i < n; i++) counts.Add(list[i]);
            }
        }
        // Without the list, every count up to the most counts as there (GL 3.3 promises 4 at least).
        foreach (var choice in new[] { AntiAliasing.X2, AntiAliasing.X4 })
            if (counts.Count > 0 ? counts.Contains((int)choice) : (int)choice <= max)
                offered.Add(choice);
        return offered;
    }

    /// <summary>
    /// Before a frame is drawn: the buffer for <paramref name="samples"/> at the window's size, made or
    /// remade as needed, and bound (nothing bound for 0). False when it could not be made.
    /// </summary>
    public bool Begin(int samples, int width, int height)
    {
        if (samples <= 0 || !Usable)
        {
            Release();
            return false;
        }
        if (samples != Samples || width != _width || height != _height)
        {
            Release();
            if (_failed == (samples, width, height)) return false;
            if (!Make(samples, width, height))
            {
                Release();
                _failed = (samples, width, height);
                return false;
            }
        }
        _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
        return true;
    }

    /// <summary>After the frame: its samples resolved into the window, which is bound again.</summary>
    public void End()
    {
        if (_fbo == 0) return;
        // The copy is clipped by a scissor left on; the interface's masks switch theirs off, but be sure.
        Rlgl.DisableScissorTest();
        if (_checkNextResolve) for (int i = 0; i < 16 && _getError() != 0; i++) { } // earlier calls' errors are not ours
        _bindFramebuffer(GL_READ_FRAMEBUFFER, _fbo);
        _bindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        _blitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        if (!_checkNextResolve) return;
        _checkNextResolve = false;
        int error = _getError();
        if (error == 0) return;
        Log.Warn($"anti-aliasing: the driver would not copy a multisampled frame into the window (GL error 0x{error:X}); drawing without from now on");
        Release();
        Usable = false;
        Failed?.Invoke();
    }

    private bool Make(int samples, int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        uint fbo, color, depth;
        _genFramebuffers(1, &fbo);
        _genRenderbuffers(1, &color);
        _genRenderbuffers(1, &depth);
        _fbo = fbo; _color = color; _depth = depth;
        _bindRenderbuffer(GL_RENDERBUFFER, color);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_RGBA8, width, height);
        int granted = 0;
        _getRenderbufferParameteriv(GL_RENDERBUFFER, GL_RENDERBUFFER_SAMPLES, &granted);
        _bindRenderbuffer(GL_RENDERBUFFER, depth);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_DEPTH24_STENCIL8, width, height);
        _bindRenderbuffer(GL_RENDERBUFFER, 0);
        _bindFramebuffer(GL_FRAMEBUFFER, fbo);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, color);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, depth);
        bool complete = _checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        if (!complete)
        {
            Log.Warn($"anti-aliasing: a {samples}-sample buffer of {width}x{height} could not be made; drawing without");
            return false;
        }
        _width = width; _height = height;
        Samples = samples;
        _checkNextResolve = true;
        Log.Info($"anti-aliasing: drawing with {granted} samples a pixel at {width}x{height}");
        return true;
    }

    private void Release()
    {
        if (_fbo != 0) { uint f = _fbo; _deleteFramebuffers(1, &f); }
        if (_color != 0) { uint c = _color; _deleteRenderbuffers(1, &c); }
        if (_depth != 0) { uint d = _depth; _deleteRenderbuffers(1, &d); }
        _fbo = _color = _depth = 0;
        _width = _height = 0;
        Samples = 0;
    }

    public void Dispose()
    {
        if (Usable) Release();
    }
}
