using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Play;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Scenes;

/// <summary>
/// What the boosters show in a level: the frost over the screen (with its sound; the timer's icon
/// turns icy too), the ice shell round the ball, and the shields' coming in and idle sway.
/// </summary>
internal static class LevelBoosters
{
    public const int FrostOrder = LevelHud.LevelCanvasOrder - 1; // over the maze, under the level's bar and windows

    private static readonly Material IceShell = new(BoosterIcons.Ice.WithAlpha(0.38f),
        LevelIcons.Paint(64, "ice-shell", (x, y) => Color.White.WithAlpha(0.55f + 0.45f * MathF.Abs(MathF.Sin(x * 7f + y * 5f)))), "ice-shell")
    { Unlit = true, Transparent = true };

    public static void Build(LevelEngine engine)
    {
        engine.frozenUi = FrozenUi();
        engine.frozenBallEffect = IceBall(engine.ballMesh);
        if (engine.shieldsParent != null) ShieldClips(engine.shieldsParent);
    }

    private static GameObject FrozenUi()
    {
        var canvas = Ui.Canvas("Canvas_Frozen", FrostOrder);
        var frost = Ui.Image(canvas, "FrozenUi", AnchorPreset.Stretch, Vector2.Zero);
        frost.texture = BoosterIcons.Frost(135, 240);
        frost.raycastTarget = false;
        var shimmer = frost.GameObject.AddComponent<Anim>();
        shimmer.clip = new AnimationClip("FrostShimmer", WrapMode.Loop)
            .Alpha("", Key.At(0f, 0.8f, Curve.EaseInOut), Key.At(1.6f, 1f, Curve.EaseInOut), Key.At(3.2f, 0.8f));
        shimmer.playAutomatically = true;
        frost.GameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;

        var sound = frost.GameObject.AddComponent<AudioSource>();
        sound.clip = SoundBank.Whoosh;
        sound.pitch = 1.7f;
        sound.volume = 0.7f;
        frost.GameObject.SetActive(false);
        return frost.GameObject;
    }

    /// <summary>A clear icy shell a little larger than the ball; it rolls and bobs with it.</summary>
    private static GameObject? IceBall(Transform? ballMesh)
    {
        if (ballMesh == null) return null;
        var shell = LevelTemplates.Part(ballMesh.GameObject, "FrozenBallEffect", Mesh.Sphere, IceShell, Vector3.Zero, new Vector3(1.22f));
        var pulse = shell.AddComponent<Anim>();
        pulse.clip = StandardClips.Pulse("IcePulse", 0.05f, 1.6f);
        pulse.playAutomatically = true;
        shell.SetActive(false);
        return shell;
    }

    private static void ShieldClips(GameObject shields)
    {
        var anim = shields.AddComponent<Anim>();
        anim.useUnscaledTime = false;
        anim.AddClip(new AnimationClip("ShieldsAnimIn")
            .UniformScale("", Key.At(0f, 0f, Curve.EaseOut), Key.At(0.35f, 1.25f, Curve.EaseInOut), Key.At(0.6f, 1f)));
        anim.AddClip(new AnimationClip("ShieldsAnim", WrapMode.Loop)
            .Add(ScaleTrack.Uniform("", TrackBase.FromRest, Key.At(0f, 1f, Curve.EaseInOut), Key.At(0.9f, 1.06f, Curve.EaseInOut), Key.At(1.8f, 1f))));
    }
}
