using System.Numerics;

namespace Quillomar.Engine.Animation;

/// <summary>Which edge a full-screen window slides from or to.</summary>
public enum SlideEdge { Right, Left, Bottom, Top }

/// <summary>
/// The interface's common clips, built fresh on each call (so a caller may add events to its copy).
/// Alpha tracks are optional: on an object with no <see cref="IAlphaTarget"/> they are skipped quietly.
/// Slides are offsets from where the window rests, in the canvas's reference units (1080 wide, 1920
/// tall; +y up).
/// </summary>
public static class StandardClips
{
    public const float WindowInSeconds = 0.25f;
    public const float WindowOutSeconds = 0.2f;
    public const float SlideSeconds = 0.3f;
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>"BasicWindowIn": scales 0 → 1.08 → 1 while fading in, about 0.25 s.</summary>
    public static AnimationClip BasicWindowIn(string name = "BasicWindowIn") =>
        new AnimationClip(name)
            .UniformScale("", Key.At(0f, 0f, Curve.EaseOut), Key.At(0.17f, 1.08f, Curve.EaseInOut), Key.At(WindowInSeconds, 1f))
            .Add(new AlphaTrack("", Key.At(0f, 0f, Curve.EaseOut), Key.At(0.15f, 1f)) { Optional = true });

    /// <summary>"BasicWindowOut": scales 1 → 0.85 while fading out, about 0.2 s; optionally switches the window off at the end.</summary>
    public static AnimationClip BasicWindowOut(bool deactivateAtEnd = true, string name = "BasicWindowOut")
    {
        var c = new AnimationClip(name)
            .UniformScale("", Key.At(0f, 1f, Curve.EaseIn), Key.At(WindowOutSeconds, 0.85f))
            .Add(new AlphaTrack("", Key.At(0f, 1f, Curve.EaseIn), Key.At(WindowOutSeconds, 0f)) { Optional = true });
        return deactivateAtEnd ? c.DeactivateAtEnd() : c;
    }

    public static Vector3 EdgeOffset(SlideEdge edge) => edge switch
    {
        SlideEdge.Right => new Vector3(ReferenceWidth, 0, 0),
        SlideEdge.Left => new Vector3(-ReferenceWidth, 0, 0),
        SlideEdge.Bottom => new Vector3(0, -ReferenceHeight, 0),
        SlideEdge.Top => new Vector3(0, ReferenceHeight, 0),
        _ => Vector3.Zero,
    };

    /// <summary>"WindowInCanvas": slides in from an edge to the rest position over about 0.3 s.</summary>
    public static AnimationClip WindowInCanvas(SlideEdge from = SlideEdge.Right, string name = "WindowInCanvas") =>
        WindowInCanvas(EdgeOffset(from), name);

    public static AnimationClip WindowInCanvas(Vector3 fromOffset, string name = "WindowInCanvas") =>
        new AnimationClip(name).Add(new PositionTrack("", Key.At(0f, fromOffset, Curve.EaseOut), Key.At(SlideSeconds, Vector3.Zero)) { Base = TrackBase.FromRest });

    /// <summary>"WindowOutCanvas": slides from the rest position out to an edge; optionally switches the window off at the end.</summary>
    public static AnimationClip WindowOutCanvas(SlideEdge to = SlideEdge.Right, bool deactivateAtEnd = false, string name = "WindowOutCanvas") =>
        WindowOutCanvas(EdgeOffset(to), deactivateAtEnd, name);

    public static AnimationClip WindowOutCanvas(Vector3 toOffset, bool deactivateAtEnd = false, string name = "WindowOutCanvas")
    {
        var c = new AnimationClip(name).Add(new PositionTrack("", Key.At(0f, Vector3.Zero, Curve.EaseIn), Key.At(SlideSeconds, toOffset)) { Base = TrackBase.FromRest });
        return deactivateAtEnd ? c.DeactivateAtEnd() : c;
    }

    /// <summary>
    /// A pickup's pop ("ItemScaleOut"): grows by a third, then shrinks to nothing, relative to its resting
    /// scale, in 0.35 s.
    /// </summary>
    public static AnimationClip ItemScaleOut(string name = "ItemScaleOut") =>
        new AnimationClip(name).Add(ScaleTrack.Uniform("", TrackBase.FromRest,
            Key.At(0f, 1f, Curve.EaseOut), Key.At(0.12f, 1.3f, Curve.EaseIn), Key.At(0.35f, 0f)));

    /// <summary>A pop that also rises and spins (keys and time bonuses: "KeyOut", "EnergyOut").</summary>
    public static AnimationClip RiseAndPop(string name, float rise = 0.8f, float turns = 1f, float seconds = 0.5f) =>
        new AnimationClip(name)
            .Add(new PositionTrack("", Key.At(0f, Vector3.Zero, Curve.EaseOut), Key.At(seconds, new Vector3(0, rise, 0))) { Base = TrackBase.FromRest })
            .Add(new RotationTrack("", Key.At(0f, Vector3.Zero, Curve.EaseOut), Key.At(seconds, new Vector3(0, 360f * turns, 0))) { Base = TrackBase.FromRest })
            .Add(ScaleTrack.Uniform("", TrackBase.FromRest, Key.At(0f, 1f, Curve.EaseOut), Key.At(seconds * 0.3f, 1.25f, Curve.EaseIn), Key.At(seconds, 0f)));

    /// <summary>"LockOutAnim": the door folds down flat and sinks, then (by default) switches off, which removes its collider.</summary>
    public static AnimationClip LockOut(string name = "LockOutAnim", bool deactivateAtEnd = true, float seconds = 0.6f)
    {
        var c = new AnimationClip(name)
            .Add(new RotationTrack("", Key.At(0f, Vector3.Zero, Curve.EaseIn), Key.At(seconds, new Vector3(90f, 0, 0))) { Base = TrackBase.FromRest })
            .Add(ScaleTrack.Uniform("", TrackBase.FromRest, Key.At(0f, 1f), Key.At(seconds * 0.7f, 1f, Curve.EaseIn), Key.At(seconds, 0.2f)));
        return deactivateAtEnd ? c.DeactivateAtEnd() : c;
    }

    /// <summary>An alpha fade (with no alpha target this clip does nothing).</summary>
    public static AnimationClip Fade(string name, float from, float to, float seconds, Curve curve = Curve.EaseInOut, bool deactivateAtEnd = false)
    {
        var c = new AnimationClip(name).Add(new AlphaTrack("", Key.At(0f, from, curve), Key.At(seconds, to)) { Optional = true });
        return deactivateAtEnd ? c.DeactivateAtEnd() : c;
    }

    /// <summary>"LoadingScreenIn": the overlay fades in over 0.35 s.</summary>
    public static AnimationClip LoadingScreenIn(string name = "LoadingScreenIn") => Fade(name, 0f, 1f, 0.35f);

    /// <summary>"LoadingScreenIdle": the overlay stays covered; loops (a gentle breathing of the tracked child, if given).</summary>
    public static AnimationClip LoadingScreenIdle(string name = "LoadingScreenIdle", string? pulsePath = null)
    {
        var c = new AnimationClip(name, WrapMode.Loop, 1.2f).Add(new AlphaTrack("", Key.At(0f, 1f)) { Optional = true });
        if (pulsePath != null)
            c.Ornament = true;
        if (pulsePath != null)
            c.Add(ScaleTrack.Uniform(pulsePath, TrackBase.FromRest,
                Key.At(0f, 1f, Curve.EaseInOut), Key.At(0.6f, 1.06f, Curve.EaseInOut), Key.At(1.2f, 1f)));
        return c;
    }

    /// <summary>"LoadingScreenOut": the overlay fades out over 0.35 s.</summary>
    public static AnimationClip LoadingScreenOut(string name = "LoadingScreenOut", bool deactivateAtEnd = false) =>
        Fade(name, 1f, 0f, 0.35f, deactivateAtEnd: deactivateAtEnd);

    /// <summary>A looping pulse of the scale (markers, the current stage on the map).</summary>
    public static AnimationClip Pulse(string name = "Pulse", float amount = 0.1f, float seconds = 0.8f) =>
        new AnimationClip(name, WrapMode.Loop) { Ornament = true }.Add(ScaleTrack.Uniform("", TrackBase.FromRest,
            Key.At(0f, 1f, Curve.EaseInOut), Key.At(seconds / 2, 1f + amount, Curve.EaseInOut), Key.At(seconds, 1f)));
}
