using System.Runtime.InteropServices;
using Quillomar.Engine.Core;
using Raylib_cs;

namespace Quillomar.Engine.Audio;

/// <summary>
/// What the audio system asks of a sound device. A voice is one playing copy of a clip, named by an
/// id the backend hands out. Kept as a seam so the bookkeeping can be checked without a sound card.
/// </summary>
internal abstract class AudioBackend
{
    public abstract bool Open();
    public abstract void Close();
    /// <summary>A voice for <paramref name="clip"/>; a looping voice repeats the clip without a gap.</summary>
    public abstract int CreateVoice(AudioClip clip, bool loop);
    public abstract void ReleaseVoice(int voice);
    public abstract void Play(int voice);
    public abstract void Stop(int voice);
    public abstract void Pause(int voice);
    public abstract void Resume(int voice);
    public abstract void SetVolume(int voice, float volume);
    public abstract void SetPitch(int voice, float pitch);
    public abstract void Seek(int voice, float seconds);
    public abstract void SetMasterVolume(float volume);
    /// <summary>Called once a frame (streams refill their buffers here).</summary>
    public abstract void Update();
}

/// <summary>
/// raylib audio. One-shots are aliases of a per-clip sound (so several can overlap, each with its own
/// volume and pitch); loops are music streams over an in-memory WAV, which raylib repeats seamlessly.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : AudioBackend
{
    private readonly Dictionary<int, Sound> _baseSounds = new();              // by clip id
    private readonly Dictionary<int, (nint data, int size)> _wavMemory = new(); // by clip id; music streams read it while playing
    private readonly Dictionary<int, Sound> _aliases = new();
    private readonly Dictionary<int, Music> _streams = new();
    private readonly HashSet<int> _pausedStreams = new();
    private int _nextVoice = 1;
    private bool _open;

    public override bool Open()
    {
        Raylib.InitAudioDevice();
        _open = Raylib.IsAudioDeviceReady();
        return _open;
    }

    public override void Close()
    {
        if (!_open) return;
        foreach (var m in _streams.Values) Raylib.UnloadMusicStream(m);
        foreach (var s in _aliases.Values) Raylib.UnloadSoundAlias(s);
        foreach (var s in _baseSounds.Values) Raylib.UnloadSound(s);
        _streams.Clear();
        _aliases.Clear();
        _baseSounds.Clear();
        foreach (var (p, _) in _wavMemory.Values) NativeMemory.Free((void*)p);
        _wavMemory.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    public override int CreateVoice(AudioClip clip, bool loop)
    {
        int id = _nextVoice++;
        if (loop)
        {
            if (!_wavMemory.TryGetValue(clip.Id, out var mem))
            {
                var bytes = clip.ToWavBytes();
                var p = NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(p, bytes.Length));
                mem = ((nint)p, bytes.Length);
                _wavMemory[clip.Id] = mem;
            }
            var ext = (sbyte*)Marshal.StringToHGlobalAnsi(".wav");
            try
            {
                var music = Raylib.LoadMusicStreamFromMemory(ext, (byte*)mem.data, mem.size);
                music.Looping = true;
                _streams[id] = music;
            }
            finally { Marshal.FreeHGlobal((nint)ext); }
        }
        else
        {
            _aliases[id] = Raylib.LoadSoundAlias(BaseSound(clip));
        }
        return id;
    }

    private Sound BaseSound(AudioClip clip)
    {
        if (_baseSounds.TryGetValue(clip.Id, out var s)) return s;
        var pcm = clip.ToPcm16();
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _baseSounds[clip.Id] = s;
        return s;
    }

    public override void ReleaseVoice(int voice)
    {
        if (_streams.Remove(voice, out var m)) { Raylib.StopMusicStream(m); Raylib.UnloadMusicStream(m); }
        if (_aliases.Remove(voice, out var s)) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
        _pausedStreams.Remove(voice);
    }

    public override void Play(int voice)
    {
        if (_streams.TryGetValue(voice, out var m)) { Raylib.StopMusicStream(m); Raylib.PlayMusicStream(m); _pausedStreams.Remove(voice); }
        else if (_aliases.TryGetValue(voice, out var s)) Raylib.PlaySound(s);
    }

    public override void Stop(int voice)
    {
        if (_streams.TryGetValue(voice, out var m)) { Raylib.StopMusicStream(m); _pausedStreams.Remove(voice); }
        else if (_aliases.TryGetValue(voice, out var s)) Raylib.StopSound(s);
    }

    public override void Pause(int voice)
    {
        if (_streams.TryGetValue(voice, out var m)) { Raylib.PauseMusicStream(m); _pausedStreams.Add(voice); }
        else if (_aliases.TryGetValue(voice, out var s)) Raylib.PauseSound(s);
    }

    public override void Resume(int voice)
    {
        if (_streams.TryGetValue(voice, out var m)) { Raylib.ResumeMusicStream(m); _pausedStreams.Remove(voice); }
        else if (_aliases.TryGetValue(voice, out var s)) Raylib.ResumeSound(s);
    }

    public override void SetVolume(int voice, float volume)
    {
        if (_streams.TryGetValue(voice, out var m)) Raylib.SetMusicVolume(m, volume);
        else if (_aliases.TryGetValue(voice, out var s)) Raylib.SetSoundVolume(s, volume);
    }

    public override void SetPitch(int voice, float pitch)
    {
        pitch = Math.Max(pitch, 0.01f);
        if (_streams.TryGetValue(voice, out var m)) Raylib.SetMusicPitch(m, pitch);
        else if (_aliases.TryGetValue(voice, out var s)) Raylib.SetSoundPitch(s, pitch);
    }

    public override void Seek(int voice, float seconds)
    {
        if (_streams.TryGetValue(voice, out var m)) Raylib.SeekMusicStream(m, seconds);
        // A one-shot sound cannot seek in raylib; it keeps playing from where it is.
    }

    public override void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public override void Update()
    {
        foreach (var (id, m) in _streams)
            if (!_pausedStreams.Contains(id)) Raylib.UpdateMusicStream(m);
    }
}

/// <summary>Guards calls into the device: a failing native call is logged once and the game goes silent.</summary>
internal static class BackendGuard
{
    public static bool Try(Action call, ref bool failed, string what)
    {
        if (failed) return false;
        try { call(); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or SEHException or InvalidOperationException)
        {
            failed = true;
            Log.Warn($"audio: {what} failed ({e.GetType().Name}: {e.Message}); continuing without sound");
            return false;
        }
    }
}
