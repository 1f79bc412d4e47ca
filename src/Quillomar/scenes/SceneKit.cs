using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Scenes;

/// <summary>Pieces that both scenes assemble the same way.</summary>
internal static class SceneKit
{
    public const int OverlayOrder = 100;
    public const int NoticeOrder = 150;
    public const int ConsentOrder = 200;

    /// <summary>A localised text.</summary>
    public static Text LText(UiParent parent, string name, string key, AnchorPreset anchor, Vector2 size, Vector2 pos = default,
        float fontSize = Ui.BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
        => LocalizedText.Bind(Ui.Text(parent, name, Localization.Current.Get(key), anchor, size, pos, fontSize, color, align, bestFit: true, bold: bold), key);

    /// <summary>A button with a localised label; its press plays the button sound.</summary>
    public static Button LButton(UiParent parent, string name, string key, AnchorPreset anchor, Vector2 size, Vector2 pos, Action onClick, Color? color = null, float fontSize = Ui.BodySize)
    {
        var b = Ui.Button(parent, name, Localization.Current.Get(key), anchor, size, pos, onClick, color, fontSize);
        var label = b.GameObject.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        if (label != null) LocalizedText.Bind(label, key);
        return b;
    }

    /// <summary>Gives a window its opening and closing clips.</summary>
    public static Engine.Animation.Animation WindowClips(GameObject window)
    {
        var a = window.AddComponent<Engine.Animation.Animation>();
        a.useUnscaledTime = true;
        a.AddClip(StandardClips.BasicWindowIn());
        a.AddClip(StandardClips.BasicWindowOut(deactivateAtEnd: true));
        return a;
    }

    /// <summary>A camera and the sun, as every scene has them.</summary>
    public static Camera CameraAndLight(Vector3 position, Vector3 lookAt, Color sky)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = position;
        camGo.Transform.LookAt(lookAt);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = sky;
        new GameObject("Directional Light").AddComponent<Light>();
        return cam;
    }

    /// <summary>A full-window soft vertical gradient, made once.</summary>
    public static Texture Gradient(Color top, Color bottom, string name) => TextureCache.Get(("gradient", top, bottom, name), () =>
    {
        var t = new Texture(4, 256, name) { Mipmaps = false };
        return t.Fill((_, y) => Color.Lerp(top, bottom, y / 255f));
    });

    /// <summary>The shared sound player with the game's short effects, in index order.</summary>
    public static Interscene_Sounds_Controller SharedSounds()
    {
        var go = new GameObject("Interscene_Sounds_Controller");
        // In the order of the player's named indices (PopSound, ButtonSound, CoinSound, SceneSwitchSound,
        // WinSound, FailSound, SceneRevealSound: the curtain opening on the new scene).
        string[] clips = { "Pickup", "Click", "Coin", "Swish", "Win", "Fail", "Reveal" };
        float[] volumes = { 0.7f, 0.6f, 0.8f, 0.5f, 0.9f, 0.8f, 0.45f };
        var sources = new List<AudioSource>();
        for (int i = 0; i < clips.Length; i++)
        {
            var src = go.AddComponent<AudioSource>();
            src.clip = SoundBank.Get(clips[i]);
            src.volume = volumes[i];
            if (clips[i] is "Click" or "Coin" or "Pickup") LevelBall.Varied(src);
            sources.Add(src);
        }
        return go.AddComponent(new Interscene_Sounds_Controller { sounds = sources.ToArray() });
    }

    /// <summary>A skin drawn as a shaded ball: the skin inside a circle, lit from the upper left, clear outside.</summary>
    public static Texture RoundBall(Texture skin, int id)
    {
        lock (RoundBalls)
        {
            if (!RoundBalls.TryGetValue(id, out var t)) RoundBalls[id] = t = MakeRoundBall(skin, id);
            return t;
        }
    }

    private static readonly Dictionary<int, Texture> RoundBalls = new();

    private static Texture MakeRoundBall(Texture skin, int id)
    {
        const int size = 128;
        var t = new Texture(size, size, "loading-ball-" + id) { Mipmaps = false };
        return t.FillLazily((x, y) =>
        {
            float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
            float r2 = u * u + v * v;
            if (r2 > 1f) return Color.Clear;
            // Wrap the flat skin round the sphere a little, and shade it.
            int sx = (int)((MathF.Asin(Math.Clamp(u, -1, 1)) / MathF.PI + 0.5f) * (skin.Width - 1));
            int sy = (int)((MathF.Asin(Math.Clamp(v, -1, 1)) / MathF.PI + 0.5f) * (skin.Height - 1));
            var c = skin.GetPixel(sx, sy);
            float nz = MathF.Sqrt(1 - r2);
            float light = Math.Clamp(0.35f + 0.75f * (nz * 0.7f - u * 0.35f - v * 0.35f), 0.2f, 1.15f);
            float edge = Math.Clamp((1f - MathF.Sqrt(r2)) * size / 2f, 0f, 1f); // soft rim
            return new Color(Math.Clamp(c.R * light, 0, 1), Math.Clamp(c.G * light, 0, 1), Math.Clamp(c.B * light, 0, 1), edge);
        });
    }
}
