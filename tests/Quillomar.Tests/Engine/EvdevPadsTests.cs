using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Input;
using Quillomar.Tests.Harness;
using static Quillomar.Engine.Input.PadEventDecoder;

namespace Quillomar.Tests.Engine;

/// <summary>A test that makes a virtual pad through uinput; skipped where uinput is missing or closed to this user.</summary>
public sealed class UinputFactAttribute : FactAttribute
{
    public UinputFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "uinput is Linux's";
        else if (!File.Exists(VirtualPad.Path)) Skip = $"no {VirtualPad.Path} here to make a virtual pad with";
        else
        {
            try { using var _ = File.OpenWrite(VirtualPad.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Skip = $"{VirtualPad.Path} cannot be opened for writing ({e.Message})"; }
        }
    }
}

/// <summary>A pad made with uinput: it has the south and east buttons and takes input events as written.</summary>
internal sealed class VirtualPad : IDisposable
{
    public const string Path = "/dev/uinput";
    private const int WriteOnly = 1, NonBlocking = 0x800;
    // _IOW('U', 100, int), _IOW('U', 101, int), _IO('U', 1), _IO('U', 2)
    private const ulong SetEventBit = 0x40045564, SetKeyBit = 0x40045565, Create = 0x5501, Destroy = 0x5502;
    private const int UserDevSize = 80 + 8 + 4 + 4 * 64 * 4; // struct uinput_user_dev
    private readonly int _fd;

    public VirtualPad()
    {
        _fd = Open(Path, WriteOnly | NonBlocking | 0x80000); // not inherited by games started beside it
        if (_fd < 0) throw new IOException($"{Path}: errno {Marshal.GetLastPInvokeError()}");
        Check(Ioctl(_fd, SetEventBit, EvKey));
        Check(Ioctl(_fd, SetEventBit, EvSyn));
        Check(Ioctl(_fd, SetKeyBit, BtnSouth));
        Check(Ioctl(_fd, SetKeyBit, BtnEast));
        var dev = new byte[UserDevSize];
        Encoding.ASCII.GetBytes("Quillomar test pad").CopyTo(dev, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(dev.AsSpan(80), 0x03); // USB
        BinaryPrimitives.WriteUInt16LittleEndian(dev.AsSpan(82), 0x1209);
        BinaryPrimitives.WriteUInt16LittleEndian(dev.AsSpan(84), 0x0001);
        BinaryPrimitives.WriteUInt16LittleEndian(dev.AsSpan(86), 1);
        if (Write(_fd, dev, dev.Length) != dev.Length) throw new IOException("the virtual pad could not be described");
        Check(Ioctl(_fd, Create, 0));
    }

    public void Send(params (ushort type, ushort code, int value)[] events)
    {
        var bytes = PadEventDecoderTests.Stream(events);
        if (Write(_fd, bytes, bytes.Length) != bytes.Length) throw new IOException("the virtual pad's events could not be written");
    }

    private static void Check(int result)
    {
        if (result < 0) throw new IOException($"uinput: errno {Marshal.GetLastPInvokeError()}");
    }

    public void Dispose()
    {
        Ioctl(_fd, Destroy, 0);
        Close(_fd);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)] private static extern int Open(string path, int flags);
    [DllImport("libc", EntryPoint = "close")] private static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "write", SetLastError = true)] private static extern nint Write(int fd, byte[] buffer, nint count);
    [DllImport("libc", EntryPoint = "ioctl", SetLastError = true)] private static extern int Ioctl(int fd, ulong request, nint arg);
}

/// <summary>
/// A device folder and a sysfs of the test's own: each pad's device is a named pipe the test writes
/// input events into, and its keys are described as sysfs describes them.
/// </summary>
internal sealed class FakeDevices : IDisposable
{
    public const string PadKeys = "7cdb000000000000 0 0 0 0";
    public const string KeyboardKeys = "1000000000007 ff9f207ac14057ff febeffdfffefffff fffffffffffffffe";
    private const int ReadWrite = 2;
    // Games started by tests running beside this one must not inherit the pipe: a copy of its write end
    // in another process would keep the pad "plugged in" after Unplug.
    private const int CloseOnExec = 0x80000;
    private readonly TempDir _dir = new("quillomar-pads-");
    private readonly Dictionary<string, int> _writers = new();

    public string Dev => System.IO.Path.Combine(_dir.Path, "dev");
    public string Sys => System.IO.Path.Combine(_dir.Path, "sys");

    public FakeDevices()
    {
        Directory.CreateDirectory(Dev);
        Directory.CreateDirectory(Sys);
    }

    /// <summary>A device described by <paramref name="keys"/>; a pipe to write into when <paramref name="node"/>.</summary>
    public void Add(string name, string keys, bool node = true)
    {
        var caps = System.IO.Path.Combine(Sys, name, "device", "capabilities");
        Directory.CreateDirectory(caps);
        File.WriteAllText(System.IO.Path.Combine(caps, "key"), keys + "\n");
        if (!node) return;
        var path = System.IO.Path.Combine(Dev, name);
        if (MakeFifo(path, 0x1b6) != 0) throw new IOException($"mkfifo {path}: errno {Marshal.GetLastPInvokeError()}");
        // Held open for writing (and, unread, for reading) so that the reader's end never sees the pipe close.
        int fd = Open(path, ReadWrite | CloseOnExec);
        if (fd < 0) throw new IOException($"{path}: errno {Marshal.GetLastPInvokeError()}");
        _writers[name] = fd;
    }

    public void Send(string name, params (ushort type, ushort code, int value)[] events)
    {
        var bytes = PadEventDecoderTests.Stream(events);
        if (Write(_writers[name], bytes, bytes.Length) != bytes.Length) throw new IOException("the events could not be written");
    }

    /// <summary>The pad is unplugged: its pipe closes.</summary>
    public void Unplug(string name)
    {
        Close(_writers[name]);
        _writers.Remove(name);
    }

    public void Dispose()
    {
        foreach (var fd in _writers.Values) Close(fd);
        _dir.Dispose();
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)] private static extern int MakeFifo(string path, int mode);
    [DllImport("libc", EntryPoint = "open", SetLastError = true)] private static extern int Open(string path, int flags);
    [DllImport("libc", EntryPoint = "close")] private static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "write", SetLastError = true)] private static extern nint Write(int fd, byte[] buffer, nint count);
}

/// <summary>The pad reader: pads are found by their keys, read as they report, and let go of when unplugged.</summary>
public sealed class EvdevPadsTests
{
    private static readonly (ushort, ushort, int) Report = (EvSyn, SynReport, 0);

    [Fact]
    public void APadsTapBetweenFramesIsOnePressAndPadsComeAndGo()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var devices = new FakeDevices();
        devices.Add("event3", FakeDevices.KeyboardKeys, node: false); // not a pad: never opened
        devices.Add("event7", FakeDevices.PadKeys);
        var events = new DeviceEvents();
        using var pads = EvdevPads.Open(events, devices.Dev, devices.Sys);
        Assert.NotNull(pads);
        Assert.True(pads.Active);
        Assert.Equal(1, pads.Count);

        var input = new InputState();
        devices.Send("event7", (EvKey, BtnSouth, 1), Report, (EvKey, BtnSouth, 0), Report);
        Assert.True(WaitFor(() => events.Count >= 2), "the press and release were not heard");
        input.BeginFrame();
        events.ApplyTo(input);
        Assert.True(input.SubmitPressed);
        Assert.False(input.IsDown(PadButton.A));

        // A second pad plugged in is found; the first, unplugged while holding B, lets go of it.
        devices.Add("event8", FakeDevices.PadKeys);
        Assert.True(WaitFor(() => pads.Count == 2), "the pad plugged in was not found");
        devices.Send("event7", (EvKey, BtnEast, 1), Report);
        Assert.True(WaitFor(() => events.Count >= 1), "the press was not heard");
        devices.Unplug("event7");
        Assert.True(WaitFor(() => pads.Count == 1), "the unplugged pad was not let go of");
        input.BeginFrame();
        events.ApplyTo(input);
        Assert.True(input.BackPressed);
        Assert.False(input.IsDown(PadButton.B));
        Assert.True(pads.Active);
    }

    [Fact]
    public void APadThatCannotBeOpenedLeavesThePadsToPolling()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var devices = new FakeDevices();
        devices.Add("event7", FakeDevices.PadKeys, node: false);
        // The device's folder is a file: the node cannot be opened (as without permission).
        var dev = devices.Dev;
        Directory.Delete(dev);
        File.WriteAllText(dev, "");
        Log.ClearRecent();
        Assert.Null(EvdevPads.Open(new DeviceEvents(), dev, devices.Sys));
        var said = Assert.Single(Log.Recent(), l => l.Contains("input:"));
        Assert.Contains("pads are read once a frame", said);
    }

    internal static bool WaitFor(Func<bool> done, int milliseconds = 5000)
    {
        var until = Environment.TickCount64 + milliseconds;
        while (!done())
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    [UinputFact]
    public void AVirtualPadsTapWithinAFrameIsOnePress()
    {
        var events = new DeviceEvents();
        using var pads = EvdevPads.Open(events);
        Assert.NotNull(pads);
        int before = pads.Count;
        using (var pad = new VirtualPad())
        {
            // Found by the reader's look for new pads.
            Assert.True(WaitFor(() => pads.Count > before || !pads.Active), "the virtual pad was not found");
            Assert.True(pads.Active, "the virtual pad's device could not be read");
            pad.Send((EvKey, BtnSouth, 1), (EvSyn, SynReport, 0), (EvKey, BtnSouth, 0), (EvSyn, SynReport, 0));
            Assert.True(WaitFor(() => events.Count >= 2), "the press and release were not heard");
            Thread.Sleep(50); // nothing more should come

            var input = new InputState();
            input.BeginFrame();
            Assert.Equal(2, events.Count);
            events.ApplyTo(input);
            Assert.True(input.WasPressed(PadButton.A));
            Assert.True(input.SubmitPressed);
            Assert.False(input.IsDown(PadButton.A));
        }
        // Unplugged: it is let go of, and nothing is held.
        Assert.True(WaitFor(() => pads.Count == before), "the unplugged pad was not let go of");
    }
}
