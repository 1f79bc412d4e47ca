using System.Runtime.InteropServices;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;

namespace Quillomar.Engine.Hosts;

/// <summary>
/// Reads the pads' buttons on Linux from their input devices (/dev/input/event*), on a thread of its
/// own, so that a press and release between two frames is heard. raylib polls the pad once a frame and
/// keeps only what is held at that moment. The devices are the ones whose keys include the gamepad's
/// south button; pads plugged in later are found too. Should one of them not open (no permission), the
/// reader stops and says so once, and the host reads the pads as raylib polls them.
/// </summary>
public sealed partial class EvdevPads : IDisposable
{
    private const string Devices = "/dev/input";
    private const string SysDevices = "/sys/class/input";
    private const int RescanMilliseconds = 1000;
    private const int PollMilliseconds = 100;

    private readonly PadHolds _holds;
    private readonly string _deviceFolder, _sysFolder;
    private readonly Dictionary<string, (int fd, PadEventDecoder decoder)> _open = new();
    private readonly Thread _thread;
    private volatile bool _stop;
    private volatile bool _active = true;

    /// <summary>While true the pads' buttons come from here; once false the host polls them.</summary>
    public bool Active => _active;

    /// <summary>How many pads are being read.</summary>
    public int Count { get { lock (_open) return _open.Count; } }

    private EvdevPads(DeviceEvents events, string deviceFolder, string sysFolder)
    {
        _holds = new PadHolds(events);
        _deviceFolder = deviceFolder;
        _sysFolder = sysFolder;
        _thread = new Thread(Run) { IsBackground = true, Name = "pad reader" };
    }

    /// <summary>A reader feeding <paramref name="events"/>, or null where there are no such devices (not Linux) or a pad does not open.</summary>
    public static EvdevPads? Open(DeviceEvents events) => OperatingSystem.IsLinux() ? Open(events, Devices, SysDevices) : null;

    /// <summary>A reader of the devices in <paramref name="deviceFolder"/> that <paramref name="sysFolder"/> describes (sysfs's layout).</summary>
    internal static EvdevPads? Open(DeviceEvents events, string deviceFolder, string sysFolder)
    {
        if (!Directory.Exists(sysFolder))
        {
            Log.Info($"input: no {sysFolder} to find the pads in; pads are read once a frame");
            return null;
        }
        var pads = new EvdevPads(events, deviceFolder, sysFolder);
        if (!pads.Scan())
        {
            pads.CloseAll();
            return null;
        }
        pads._thread.Start();
        return pads;
    }

    /// <summary>Looks for pads not yet open; false when one could not be opened.</summary>
    private bool Scan()
    {
        string[] nodes;
        try { nodes = Directory.GetDirectories(_sysFolder, "event*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        foreach (var sys in nodes)
        {
            var name = Path.GetFileName(sys);
            lock (_open) if (_open.ContainsKey(name)) continue;
            string caps;
            try { caps = File.ReadAllText(Path.Combine(sys, "device", "capabilities", "key")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // Asked again at each look: a number let go by one device is given to the next one plugged in.
            if (!PadEventDecoder.IsGamepad(caps)) continue;
            var path = Path.Combine(_deviceFolder, name);
            int fd = OpenFile(path, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == NoSuchFile || errno == NoDevice) continue; // gone again, or not made yet
                _active = false;
                Log.Info($"input: the pad at {path} cannot be read ({Marshal.GetPInvokeErrorMessage(errno)}); pads are read once a frame");
                return false;
            }
            var decoder = new PadEventDecoder(_holds);
            lock (_open) _open[name] = (fd, decoder);
            Resync(fd, decoder); // buttons already held when it is found
        }
        return true;
    }

    private unsafe void Run()
    {
        var buffer = new byte[PadEventDecoder.RecordSize * 64];
        long nextScan = Environment.TickCount64 + RescanMilliseconds;
        var polls = new PollFd[8];
        var names = new string[8];
        while (!_stop)
        {
            int n;
            lock (_open)
            {
                n = _open.Count;
                if (polls.Length < n) { polls = new PollFd[n]; names = new string[n]; }
                int i = 0;
                foreach (var (name, (fd, _)) in _open)
                {
                    polls[i] = new PollFd { Fd = fd, Events = PollIn };
                    names[i++] = name;
                }
            }
            int ready;
            fixed (PollFd* p = polls) ready = Poll(p, (nuint)n, PollMilliseconds);
            if (_stop) break;
            for (int i = 0; i < n && ready > 0; i++)
            {
                if (polls[i].Revents == 0) continue;
                (int fd, PadEventDecoder decoder) device;
                lock (_open) if (!_open.TryGetValue(names[i], out device)) continue;
                if (!Drain(device.fd, device.decoder, buffer)) Drop(names[i]);
            }
            if (Environment.TickCount64 >= nextScan)
            {
                nextScan = Environment.TickCount64 + RescanMilliseconds;
                if (!Scan())
                {
                    CloseAll();
                    return;
                }
            }
        }
    }

    // Reads all the device has; false when the device is gone.
    private unsafe bool Drain(int fd, PadEventDecoder decoder, byte[] buffer)
    {
        while (true)
        {
            nint got;
            fixed (byte* b = buffer) got = Read(fd, b, (nuint)buffer.Length);
            if (got > 0)
            {
                decoder.Feed(buffer.AsSpan(0, (int)got));
                if (decoder.NeedsResync) Resync(fd, decoder);
                continue;
            }
            if (got == 0) return false;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == TryAgain) return true;
            if (errno == Interrupted) continue;
            return false;
        }
    }

    private void Drop(string name)
    {
        (int fd, PadEventDecoder decoder) device;
        lock (_open)
        {
            // What it held is let go of before it stops counting as open: whoever sees it gone sees its releases too.
            if (!_open.TryGetValue(name, out device)) return;
            device.decoder.Lost();
            _open.Remove(name);
        }
        CloseFile(device.fd);
    }

    // The buttons and hat as the device holds them now.
    private static unsafe void Resync(int fd, PadEventDecoder decoder)
    {
        var keys = stackalloc byte[KeyBytes];
        var held = new HashSet<ushort>();
        if (Ioctl(fd, KeyStateRequest, keys) >= 0)
            foreach (var code in PadEventDecoder.Buttons.Keys)
                if ((keys[code / 8] >> (code % 8) & 1) != 0) held.Add(code);
        decoder.Resync(held, HatValue(fd, PadEventDecoder.AbsHat0X), HatValue(fd, PadEventDecoder.AbsHat0Y));
    }

    private static unsafe int HatValue(int fd, ushort axis)
    {
        var info = stackalloc int[6]; // struct input_absinfo: value, minimum, maximum, fuzz, flat, resolution
        return Ioctl(fd, AbsInfoRequest(axis), (byte*)info) >= 0 ? info[0] : 0;
    }

    private void CloseAll()
    {
        lock (_open)
        {
            foreach (var (fd, decoder) in _open.Values)
            {
                decoder.Lost();
                CloseFile(fd);
            }
            _open.Clear();
        }
    }

    public void Dispose()
    {
        _stop = true;
        if (_thread.IsAlive) _thread.Join();
        CloseAll();
    }

    // What the kernel's input and file interfaces need here.
    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int NoSuchFile = 2, Interrupted = 4, TryAgain = 11, NoDevice = 19;
    private const short PollIn = 1;
    private const int KeyBytes = 96; // KEY_MAX 0x2ff: 768 bits
    // _IOR('E', 0x18, KeyBytes) and _IOR('E', 0x40 + axis, struct input_absinfo)
    private const ulong KeyStateRequest = 2UL << 30 | (ulong)KeyBytes << 16 | 0x45UL << 8 | 0x18;
    private static ulong AbsInfoRequest(ushort axis) => 2UL << 30 | 24UL << 16 | 0x45UL << 8 | (0x40UL + axis);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int CloseFile(int fd);
    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)] private static unsafe partial nint Read(int fd, byte* buffer, nuint count);
    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)] private static unsafe partial int Poll(PollFd* fds, nuint count, int timeout);
    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)] private static unsafe partial int Ioctl(int fd, ulong request, byte* arg);
}
