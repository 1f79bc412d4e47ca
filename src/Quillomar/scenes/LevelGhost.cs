using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Platform;
using Quillomar.Replays;

namespace Quillomar.Scenes;

/// <summary>
/// The ghost of a best win, racing the attempt: a pale, see-through ball with a fading trail that runs
/// where the best's ball ran, in step with the attempt's play clock (<see cref="LevelEngine.PlayClock"/>),
/// so it stands still wherever that clock does. At each checkpoint and at the end pad a figure under
/// the top bar says how the attempt stands against it ("−1.4 s" ahead in green, "+0.8 s" behind in red).
///
/// The ghost is only drawn: it has no body, no collider, no sound, and nothing in the level reads it.
///
/// Which ghost a level scene races, in order: the one a replay hands it (the ghost the recorded attempt
/// raced, kept in its recording); the recording given to <see cref="RaceNext"/> (a day's best, say);
/// else, with the setting on, the level's own best win on the shelf, if it was made with this catalogue.
/// </summary>
public sealed class LevelGhost : Behaviour
{
    // ---- choosing the ghost --------------------------------------------------------------------

    private static readonly WorldValue<Recording?> TheNextBest = new();
    private static readonly WorldValue<GhostRun?> TheNextRun = new();
    private static readonly WorldValue<LevelGhost?> TheRacing = new();
    private static readonly WorldValue<double> TheBuildBudget = new(() => GhostBuilder.BuildBudgetMs);

    /// <summary>How long this game's level builds may spend making a ghost's run, in milliseconds (the rest is made during the intro).</summary>
    internal static double BuildBudgetMs
    {
        get => TheBuildBudget.Value;
        set => TheBuildBudget.Value = value;
    }

    /// <summary>
    /// The next level scene this game builds races <paramref name="best"/> (a won attempt of the same
    /// level, as <see cref="Recording.Load"/> reads it) in place of the level's own best. Null forgets it.
    /// </summary>
    public static void RaceNext(Recording? best) => TheNextBest.Value = best;

    /// <summary>The next level scene shows <paramref name="run"/> as it was raced (a replay of an attempt that raced it).</summary>
    internal static void ShowNext(GhostRun? run) => TheNextRun.Value = run;

    /// <summary>The ghost of the level scene being played, if it races one.</summary>
    public static LevelGhost? Racing => World.HasCurrent ? TheRacing.Value : null;

    /// <summary>The player's setting: ghosts shown (the default) or not.</summary>
    public static bool On
    {
        get => PlayerPrefs.GetInt(SaveKeys.Ghosts, 1) != 0;
        set => PlayerPrefs.SetInt(SaveKeys.Ghosts, value ? 1 : 0);
    }

    /// <summary>The level scene's part: a ghost when the level has one to race, else nothing at all.</summary>
    public static LevelGhost? Build(LevelEngine engine, UiParent hud, int level)
    {
        TheRacing.Value = null;
        var run = TheNextRun.Value;
        var best = TheNextBest.Value;
        TheNextRun.Value = null;
        TheNextBest.Value = null;
        GhostBuilder? builder = null;
        if (run == null)
        {
            if (!On) return null;
            // A day's maze races that day's fastest win, never the best of the catalogue's level it stands in for.
            var daily = FirebaseDataManager.instance?.daily;
            best ??= daily != null ? GameReplays.Current?.LoadDailyBest(daily.Date) : GameReplays.Current?.LoadBest(level);
            if (best is not { Outcome.Won: true } || best.Start.Level != level || best.Start.Daily != daily?.Date
                || FirebaseDataManager.instance?.allData is not { } catalogue) return null;
            // The last scene's garbage goes before the ghost's game piles its own onto it.
            World.Current.LetGo();
            try { builder = new GhostBuilder(best, catalogue); }
            // A ghost is never worth the level: whatever keeps its game from starting (a recording that
            // doesn't fit, no room for its temporary folder) leaves the level to be played without it.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Info($"{(daily != null ? "the maze of " + Level.DailyMaze.Format(daily.Date) : "level " + level)} races no ghost: {e.Message}");
                return null;
            }
            // Made here, under the loading overlay, as far as the build's budget goes (the whole run, as a
            // rule: its game has then gone, and its memory with it, before the level's first frame); what is
            // left is made while the intro plays.
            if (!builder.Prepare() || !builder.Advance(0, BuildBudgetMs)) return null;
            if (!builder.Done) World.Current.LetGo();
            run = builder.Run;
        }
        var go = new GameObject("Ghost");
        var ghost = go.AddComponent<LevelGhost>();
        ghost.engine = engine;
        ghost._run = run;
        ghost._builder = builder;
        ghost.Dress(go, hud);
        TheRacing.Value = ghost;
        return ghost;
    }

    public LevelEngine? engine;
    private GhostRun _run = null!;
    private GhostBuilder? _builder;
    private Transform _ball = null!;
    private readonly Transform[] _trail = new Transform[TrailLength];
    private Text _delta = null!;
    private Text? _result;
    private CanvasGroup _deltaGroup = null!;
    private float _deltaShown = -1;
    private readonly List<Vector3> _passed = new();
    private Transform? _lastCheckpoint;
    private bool _finished;

    /// <summary>The run being raced, as far as it is known.</summary>
    public GhostRun Run => _run;
    /// <summary>Where the ghost's ball is drawn now (on the floor plane, as the ball's body is); null while it is not shown.</summary>
    public Vector3? Shown { get; private set; }
    /// <summary>The figures shown against the ghost so far, in seconds (negative: ahead), the checkpoints' and the end's.</summary>
    public IReadOnlyList<float> Deltas => _deltas;
    private readonly List<float> _deltas = new();
    /// <summary>The figure's text as the player reads it.</summary>
    public string DeltaText => _delta.text;

    // ---- how it looks ---------------------------------------------------------------------------

    /// <summary>The ghost's pale ice blue: never the player's ball, whatever its skin.</summary>
    public static readonly Color GhostColor = Color.FromHex("#BFE9FF");
    private const int TrailLength = 6;
    /// <summary>Seconds of the run between two of the trail's beads.</summary>
    private const float TrailStep = 0.07f;
    /// <summary>Seconds a figure stays before it fades.</summary>
    public const float DeltaSeconds = 2.6f;
    private const float DeltaFade = 0.4f;
    /// <summary>The orb's picture is this much wider than the ball: its glow reaches past the ball's edge.</summary>
    private const float OrbSpan = 1f / 0.66f;

    /// <summary>
    /// The ghost as a bubble of light, always facing the camera: a see-through middle, a bright rim at
    /// the ball's edge, a glint, and a soft glow round it. The trail's beads are the same, fainter.
    /// </summary>
    private static Texture Orb() => LevelIcons.Paint(128, "ghost-orb", (x, y) =>
    {
        float r = LevelIcons.Len(x, y);
        if (r >= 1f) return Color.Clear;
        const float rim = 0.66f;
        float a;
        if (r < rim - 0.08f) a = 0.22f + 0.4f * MathF.Pow(r / (rim - 0.08f), 3f);
        else if (r < rim) a = 0.62f + 0.3f * (r - (rim - 0.08f)) / 0.08f;
        else a = 0.5f * MathF.Pow(1f - (r - rim) / (1f - rim), 2f);
        // A glint up and to the left, where the scene's light falls.
        float g = LevelIcons.Len(x + 0.26f, y - 0.28f);
        var c = GhostColor;
        if (g < 0.16f)
        {
            float k = 1f - g / 0.16f;
            c = Color.Lerp(c, Color.White, k);
            a = MathF.Max(a, 0.85f * k);
        }
        return c.WithAlpha(a);
    });

    private void Dress(GameObject go, UiParent hud)
    {
        var orb = Orb();
        var body = new Material(Color.White, orb, "ghost") { Unlit = true, Transparent = true, DoubleSided = true };
        var ball = go.CreateChild("GhostBall");
        ball.Transform.LocalScale = new Vector3(LevelBall.BallRadius * 2 * OrbSpan);
        ball.AddComponent(new MeshRenderer(Mesh.Quad, body));
        _ball = ball.Transform;
        for (int i = 0; i < TrailLength; i++)
        {
            float k = 1f - (i + 1f) / (TrailLength + 1f);
            var bead = go.CreateChild("Trail" + i);
            bead.Transform.LocalScale = new Vector3(LevelBall.BallRadius * 2 * OrbSpan * (0.4f + 0.45f * k));
            bead.AddComponent(new MeshRenderer(Mesh.Quad, new Material(Color.White.WithAlpha(0.6f * k), orb, "ghost-trail") { Unlit = true, Transparent = true, DoubleSided = true }));
            _trail[i] = bead.Transform;
        }
        go.SetActive(true);
        Show(false);

        // The figure against the best: under the top bar on the right, clear of the shields on the left.
        _delta = Ui.Text(hud, "GhostDelta", "", AnchorPreset.TopRight, new Vector2(460, 120), new Vector2(-40, -(LevelHud.TopBarBottom + 24)),
            fontSize: 58, bold: true, align: TextAnchor.MiddleRight, bestFit: false);
        _delta.outline = true;
        _delta.outlineWidth = 4;
        _deltaGroup = _delta.GameObject.AddComponent<CanvasGroup>();
        _deltaGroup.blocksRaycasts = false;
        _delta.GameObject.SetActive(false);

        // The end's figure stays in the results, under the time left (the top bar has gone by then).
        if (engine?.endLevelTimeText?.Transform.Parent?.Parent?.GameObject is { } box)
        {
            _result = Ui.Text(box, "GhostResult", "", AnchorPreset.Top, new Vector2(340, 56), fontSize: Ui.SmallSize * 1.15f, bold: true);
            _result.GameObject.SetActive(false);
        }
    }

    private void Show(bool on)
    {
        if (_ball.GameObject.ActiveSelf == on) return;
        _ball.GameObject.SetActive(on);
        foreach (var t in _trail) t.GameObject.SetActive(on);
    }

    // ---- every frame ----------------------------------------------------------------------------

    // After the frame's play, so the clock read is the one the attempt's frame ended on.
    protected override void LateUpdate()
    {
        if (engine == null || engine.IsDestroyed) return;
        float clock = engine.PlayClock;
        if (_builder != null && !_builder.Advance(clock)) Drop();
        if (_builder is { Done: true }) _builder = null;
        CheckSplits(clock);
        Place(clock);
        FadeDelta();
    }

    // The ball's middle above its body's place on the floor.
    private static readonly Vector3 Lift = new(0, LevelBall.RestY, 0);

    private static Quaternion Face(Vector3 toCamera) =>
        toCamera.LengthSquared() < 1e-6f ? Quaternion.Identity : MathX.LookRotation(toCamera, Vector3.UnitY);

    private void Place(float clock)
    {
        // Before the clock first runs (the intro) the ghost waits unseen on the start pad, and the
        // player's setting turned off hides it at once. (A replay plays that press again on its own
        // save, so it hides its ghost in the same frame.)
        if (clock <= 0 || !_run.Covers(clock) || !_run.TryAt(clock, out var at) || !On)
        {
            Shown = null;
            Show(false);
            return;
        }
        Shown = at;
        Show(true);
        var facing = Camera.main is { } cam ? Face(cam.Transform.Position - (at + Lift)) : Quaternion.Identity;
        _ball.Position = at + Lift;
        _ball.Rotation = facing;
        for (int i = 0; i < TrailLength; i++)
        {
            float t = clock - (i + 1) * TrailStep;
            _trail[i].GameObject.SetActive(t > 0);
            if (t <= 0 || !_run.TryAt(t, out var p)) continue;
            _trail[i].Position = p + Lift;
            _trail[i].Rotation = facing;
        }
    }

    private void CheckSplits(float clock)
    {
        // A checkpoint counts the first time the ball reaches it (it may come back to one it passed).
        if (engine!.currentCheckPoint is { GameObject.IsDestroyed: false } cp && cp != _lastCheckpoint)
        {
            _lastCheckpoint = cp;
            if (!Passed(cp.Position))
            {
                _passed.Add(cp.Position);
                // The ghost may not have come this far yet: its run is played out to know.
                if (_run.CheckpointClock(cp.Position) == null) _builder?.Complete();
                if (_run.CheckpointClock(cp.Position) is { } then) ShowDelta(clock - then);
            }
        }
        if (!_finished && LevelEngine.LevelEnded)
        {
            _finished = true;
            if (_run.Finish == null) _builder?.Complete();
            if (_run.Finish is { } end)
            {
                ShowDelta(clock - end);
                if (_result != null)
                {
                    _result.text = Localization.Current.Get("GH_Result").Replace("{0}", _delta.text, StringComparison.Ordinal);
                    _result.color = _delta.color;
                    _result.GameObject.SetActive(true);
                }
            }
        }
    }

    private bool Passed(Vector3 at)
    {
        foreach (var p in _passed)
            if (MathF.Abs(p.X - at.X) < 0.5f && MathF.Abs(p.Z - at.Z) < 0.5f) return true;
        return false;
    }

    private void ShowDelta(float seconds)
    {
        _deltas.Add(seconds);
        _delta.text = DeltaFigure(seconds, Localization.Current);
        _delta.color = DeltaColor(seconds);
        _deltaGroup.alpha = 1;
        _delta.GameObject.SetActive(true);
        _deltaShown = 0;
    }

    /// <summary>Ahead green, behind red, level with it (to the tenth shown) white.</summary>
    public static Color DeltaColor(float seconds) =>
        Tenths(seconds) == 0 ? UiColors.Text : seconds < 0 ? UiColors.Green : UiColors.Red;

    private static float Tenths(float seconds) => MathF.Round(MathF.Abs(seconds) * 10f, MidpointRounding.AwayFromZero) / 10f;

    /// <summary>"−1.4 s" for 1.4 s ahead, "+0.8 s" for 0.8 s behind, "0.0 s" level with it, with the language's decimal sign.</summary>
    public static string DeltaFigure(float seconds, ILocalization loc)
    {
        float tenths = Tenths(seconds);
        var figure = tenths.ToString("0.0", CultureInfo.InvariantCulture).Replace(".", loc.Get("GH_Point"), StringComparison.Ordinal);
        var key = tenths == 0 ? "GH_Even" : seconds < 0 ? "GH_Ahead" : "GH_Behind";
        return loc.Get(key).Replace("{0}", figure, StringComparison.Ordinal);
    }

    private void FadeDelta()
    {
        if (_deltaShown < 0) return;
        // A window over the level (the pause, the results) covers the figure: it goes, never to peek out from under it.
        if (UiWindows.Top != null) _deltaShown = DeltaSeconds;
        _deltaShown += Time.unscaledDeltaTime;
        float left = DeltaSeconds - _deltaShown;
        _deltaGroup.alpha = Math.Clamp(left / DeltaFade, 0f, 1f);
        if (left > 0) return;
        _deltaShown = -1;
        _delta.GameObject.SetActive(false);
    }

    private void Drop()
    {
        _builder?.Dispose();
        _builder = null;
        _run = new GhostRun { BestChecksum = "" };
        Show(false);
    }

    protected override void OnDestroy()
    {
        _builder?.Dispose();
        _builder = null;
    }
}
