using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillomar.Engine.Audio;

/// <summary>
/// The sound card, through raylib: one stereo float stream whose frames the device thread asks the
/// mixer for. Only one device is open at a time.
/// </summary>
internal sealed unsafe class DeviceOutput
{
    private static Mixer? _feeding;
    private readonly Mixer _mixer;
    private AudioStream _stream;
    private bool _open;

    public DeviceOutput(Mixer mixer) { _mixer = mixer; }

    public bool Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        // Small device buffers keep the delay between a frame and its sound short; the mixer
        // renders on by itself whenever the frames fall behind.
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        _stream = Raylib.LoadAudioStream(Mixer.Rate, 32, Mixer.Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Raylib.CloseAudioDevice();
            return false;
        }
        _feeding = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &Feed);
        Raylib.PlayAudioStream(_stream);
        _open = true;
        return true;
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        if (ReferenceEquals(_feeding, _mixer)) _feeding = null;
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(void* buffer, uint frames)
    {
        var dst = new Span<float>(buffer, (int)frames * Mixer.Channels);
        try
        {
            if (_feeding is { } m) m.Pull(dst);
            else dst.Clear();
        }
        catch (Exception)
        {
            // Nothing may escape into the device thread; a failed block plays as silence.
            dst.Clear();
        }
    }
}
