namespace Quillomar.Engine.Audio;

/// <summary>
/// A sound made as it plays rather than held whole in memory (a long piece of music): the mixer
/// asks it for the next stretch of stereo frames, block by block, on whichever thread is mixing.
/// Each playing voice has its own stream, opened from its clip (<see cref="AudioClip.Streamed"/>),
/// so a stream is only ever read by one voice at a time.
/// </summary>
public abstract class SoundStream
{
    /// <summary>
    /// Writes the next frames into <paramref name="stereo"/>, interleaved (left, right, left, …),
    /// and returns how many frames it wrote: all it was asked for while the sound lasts, fewer once
    /// a sound that does not repeat has ended (a looping stream goes on for ever).
    /// </summary>
    public abstract int Read(Span<float> stereo);

    /// <summary>Moves the play head to <paramref name="frame"/> (0 starts the sound again).</summary>
    public abstract void Seek(long frame);
}
