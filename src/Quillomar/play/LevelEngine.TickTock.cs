using Quillomar.Engine.Audio;
using Quillomar.Services;

namespace Quillomar.Play;

// Time pressure heard: the clock ticks through the last seconds, a cue marks the time running out,
// and the continue offer's countdown ticks with its bar.
public sealed partial class LevelEngine
{
    /// <summary>The clock ticks while less than this many seconds are left.</summary>
    public const float TickTockFrom = 10f;

    /// <summary>The cue when the time runs out, and the tick of each step of the continue offer's bar.</summary>
    public AudioSource? timeUpSound, continueTickSound;

    /// <summary>
    /// Starts the tick-tock in the last seconds of a running clock and stops it wherever the clock
    /// stands still: a win, the time running out, a death, the continue offer and the get-ready after
    /// it, a pause, a time freeze. After a continue it picks up again only if the time left is short.
    /// </summary>
    private void UpdateTickTock()
    {
        bool paused = Settings_Controller.instance?.gamePaused ?? false;
        bool pressing = !LevelEnded && timerOn && !paused && !timeFreeze && currTimeLeft > 0 && currTimeLeft < TickTockFrom;
        if (pressing && !ticTacBool)
        {
            if (tictacSound == null) return;
            tictacSound.Play();
            ticTacBool = true;
        }
        else if (!pressing) StopTicTac();
    }

    /// <summary>The time has just run out.</summary>
    private void OnTimeUp() => timeUpSound?.Play();

    /// <summary>One step of the continue offer's countdown.</summary>
    private void OnContinueTick() => continueTickSound?.Play();
}
