using System.Collections;
using Quillomar.Engine.Timing;
using Quillomar.Services;

namespace Quillomar.Ball;

/// <summary>
/// The clock the maze's hazards run on: frame time while the level plays, none while it is paused
/// (the pause window, or the settings opened in a level). Beams, bullets and timed tiles stand
/// where they were and carry on from there when the play resumes.
/// </summary>
public static class HazardClock
{
    public static bool Paused => Settings_Controller.instance?.gamePaused == true;

    /// <summary>This frame's time for a hazard: 0 while paused.</summary>
    public static float DeltaTime => Paused ? 0f : Time.deltaTime;

    /// <summary>Waits <paramref name="seconds"/> of unpaused play (a timed sequence to yield).</summary>
    public static IEnumerator Wait(float seconds)
    {
        float t = 0f;
        while (t < seconds - 1e-4f)
        {
            yield return null;
            t += DeltaTime;
        }
    }
}
