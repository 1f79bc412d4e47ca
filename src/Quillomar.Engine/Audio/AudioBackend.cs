using System.Runtime.InteropServices;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Audio;

/// <summary>
/// What the audio system asks of whatever makes the sound (the game's <see cref="Mixer"/>). A voice
/// is one playing copy of a clip, named by an id the backend hands out. Kept as a seam so the
/// bookkeeping can be checked on its own.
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
    /// <summary>Where the voice sits between the speakers: −1 left, 0 the middle, 1 right.</summary>
    public virtual void SetPan(int voice, float pan) { }
    /// <summary>How much of the voice goes into the shared room (1 is its usual share, 0 none).</summary>
    public virtual void SetReverbMix(int voice, float mix) { }
    /// <summary>How close a hazard is to the player, 0 (none near) to 1 (at hand): the music steps aside for it.</summary>
    public virtual void SetDanger(float closeness) { }
    /// <summary>Called once a frame with the frame's unscaled time: the sound of that time is made here.</summary>
    public abstract void Update(float dt);
}

/// <summary>Guards calls into the device: a failing native call is logged once and the game goes silent.</summary>
internal static class BackendGuard
{
    public static bool Try(Action call, ref bool failed, string what) =>
        Try(static (_, call) => call(), (object?)null, call, ref failed, what);

    /// <summary>As <see cref="Try(Action, ref bool, string)"/>, the call's arguments passed along: a static call then makes no garbage.</summary>
    public static bool Try<TTarget, TArgs>(Action<TTarget, TArgs> call, TTarget target, TArgs args, ref bool failed, string what)
    {
        if (failed) return false;
        try { call(target, args); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or SEHException or InvalidOperationException)
        {
            failed = true;
            Log.Warn($"audio: {what} failed ({e.GetType().Name}: {e.Message}); continuing without sound");
            return false;
        }
    }
}
