using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Play;

namespace Quillomar.Autoplay;

/// <summary>One level the bot played (<paramref name="Daily"/>: the day whose maze it was).</summary>
public sealed record LevelResult(int Level, bool Won, float TimeLeft, int Coins, DateOnly? Daily = null)
{
    public override string ToString() =>
        $"{(Daily is DateOnly d ? "daily " + Quillomar.Level.DailyMaze.Format(d) : Level.ToString(CultureInfo.InvariantCulture))} {(Won ? "won" : "failed")} {TimeLeft.ToString("F1", CultureInfo.InvariantCulture)} {Coins}";
}

/// <summary>
/// A bot that plays as a player would: it goes through the consent windows if they show, presses the
/// home screen's play button and the play window's, plans its way on the maze grid, steers only
/// through the joystick vector, and presses the tutorial, results and failure controls. Hook
/// <see cref="BeforeFrame"/> into a host; it stops after <see cref="MaxLevels"/> levels.
/// </summary>
public sealed class AutoplayBot
{
    private enum Phase { Home, PlayWindow, DailyWindow, Level, Leaving }

    private Phase _phase = Phase.Home;
    // The bot's waits and limits count thirtieths of a second of real play, whatever the frame rate:
    // each frame adds how many of them it lasted (exactly one a frame at 30 fps).
    private const float Tick = FirebaseDataManager.TargetFrameTime;
    private float _step = 1f;
    private float _wait;
    private float _levelTicks;
    private Steering? _steering;
    private List<(int x, int z)>? _route;
    // Positions a pistol's bullet crosses: the pistol's cell and how far along its line the position lies.
    private Dictionary<(int, int), (Vector3 pistolAt, float distance, float length)> _lines = new();
    // The level's controls and hazards, found once when the level starts (its scene builds them all).
    private Button[] _buttons = [];
    private Ball.PistolScript[] _pistols = [];
    private Ball.LosaTiming[] _tiles = [];
    // Until when (in ticks of play) a pistol's line counts as clear (its bullet has just gone by or hit the wall).
    private readonly Dictionary<Vector3, float> _clearUntil = new();
    private readonly Dictionary<Vector3, bool> _wasFlying = new();
    private float _ticks;
    private const float BlockFrom = Ball.LosaTiming.StepSeconds * Ball.LosaTiming.BoxStep;
    private const float BlockUntil = BlockFrom + Ball.LosaTiming.StepSeconds;
    private int _level = -1;
    private DateOnly? _daily;
    private float _homeTicks;
    private int? _purseStart;
    private readonly int _givenAtStart = UI_RewardGiver.CoinsGiven, _attemptAtStart = GameManager.AttemptCoinsGranted, _spentAtStart = UI_RewardGiver.CoinsSpent;
    private bool _recorded;
    private float _timeAtEnd;

    public AutoplayBot(int maxLevels) { MaxLevels = maxLevels; }

    public int MaxLevels { get; }
    /// <summary>
    /// The level to begin with, when it is not the saved current one: a level already won is picked from
    /// the level list, as a player replaying it would, so its win moves the saved progress nowhere; from the
    /// saved current level on (after a failed one, too) the home screen's play button plays that level, as
    /// it does every time when this is null.
    /// </summary>
    public int? FirstLevel { get; init; }
    /// <summary>
    /// The maze of this day instead of the catalogue's levels: today's is opened from the bottom bar and
    /// played from its window, as a player would; another day's is started straight away.
    /// </summary>
    public DateOnly? Daily { get; init; }
    public List<LevelResult> Results { get; } = new();
    public bool Done => Results.Count >= MaxLevels || Stuck != null;
    /// <summary>Why the bot gave up, if it did (a control it needed never showed).</summary>
    public string? Stuck { get; private set; }
    /// <summary>Called with each result as it comes.</summary>
    public Action<LevelResult>? OnResult { get; init; }
    /// <summary>Seconds the bot allows itself per level before it counts it as lost.</summary>
    public int SecondsPerLevel { get; init; } = 60 * 6;

    /// <summary>Coins of the levels played (their lines' sum).</summary>
    public int LevelCoins => Results.Where(r => r.Daily == null).Sum(r => r.Coins);
    /// <summary>Coins the home screen gave besides the levels' own (daily rewards, the rate prompt, gifts).</summary>
    public int HomeRewards => (UI_RewardGiver.CoinsGiven - _givenAtStart) - (GameManager.AttemptCoinsGranted - _attemptAtStart);
    public int Spent => UI_RewardGiver.CoinsSpent - _spentAtStart;
    /// <summary>What the purse should hold: what it held when the bot began, the levels' coins and the home rewards, less what was spent.</summary>
    public int ExpectedPurse => (_purseStart ?? 0) + LevelCoins + HomeRewards - Spent;

    /// <summary>The last line of a run: the purse and what it is made of ("agrees" when they add up).</summary>
    public string PurseLine(int purse) => string.Create(CultureInfo.InvariantCulture,
        $"purse {purse}: {_purseStart ?? 0} before + {LevelCoins} from levels + {HomeRewards} home rewards - {Spent} spent, {(purse == ExpectedPurse ? "agrees" : "DOES NOT AGREE")}");

    public void BeforeFrame(World world)
    {
        var input = world.Input;
        input.ScriptedJoystick = Vector2.Zero;
        // The frame about to run lasts about as long as the last one did (the very first has none yet).
        float dt = world.Clock.UnscaledDeltaTime;
        _step = dt > 0f ? dt / Tick : 1f;
        if (Done)
        {
            Settle(world);
            return;
        }
        if (_wait > 0) { _wait -= _step; return; }

        // The consent windows of a first start come before anything else.
        if (Press(world, "Canvas_Consent/TermsWindow/AcceptButton") || Press(world, "Canvas_Consent/AdsWindow/RefuseButton"))
        {
            _wait = 10;
            return;
        }

        var overlay = LoadingScreen.instance;
        bool loading = overlay == null || !overlay.canLoadLevel || world.Scenes.IsLoading;
        switch (_phase)
        {
            case Phase.Home:
                if (loading || world.Scenes.ActiveSceneIndex != 0) return;
                var gm = Found<GameManager>(world);
                if (gm is not { initialized: true }) return;
                _purseStart ??= PlayerPrefs.GetInt(SaveKeys.Coins) - LevelCoins - HomeRewards + Spent;
                // Whatever window the home screen's arrival shows is answered the way a player would.
                if (HomeWindows.AnswerTopWindow(world)) { _wait = 8; _homeTicks = 0; return; }
                if (!gm.ChainDone)
                {
                    if ((_homeTicks += _step) > 30 * 60) Stuck = $"the home screen's arrival stayed at step {gm.chainStep}";
                    return;
                }
                _homeTicks = 0;
                if (Daily is DateOnly day)
                {
                    if (day == Home.DailyWindow.LocalToday)
                    {
                        if (Press(world, "Canvas_Home/BotBarBack/BotBar/Button" + BotBar_Controller.EventsButton)) { _phase = Phase.DailyWindow; _wait = 5; _levelTicks = 0; }
                        return;
                    }
                    if (FirebaseDataManager.instance is not { } fdm || overlay == null) return;
                    fdm.PrepareDaily(Quillomar.Level.DailyMaze.For(day));
                    overlay.LoadLevel(1);
                    StartLevel();
                    return;
                }
                if (FirstLevel is int first && first + Results.Count is int pick && pick < SavedLevel.Read())
                {
                    var list = world.FindObjectsOfType<LevelListView>(includeInactive: true).FirstOrDefault();
                    if (list?.onPlay == null) { Stuck = $"there is no level list to pick level {pick} from"; return; }
                    list.onPlay(pick);
                    _phase = Phase.PlayWindow;
                    _wait = 5;
                    return;
                }
                if (Press(world, "Canvas_Home/Home/PlayButton")) { _phase = Phase.PlayWindow; _wait = 5; }
                return;

            case Phase.PlayWindow:
                if (Press(world, "Canvas_Boosters/Windows/PlayWindow/Panel/PlayLevelButton")) StartLevel();
                else if ((_levelTicks += _step) > 300) Stuck = "the play window never offered its play button";
                return;

            case Phase.DailyWindow:
                if (Press(world, "Canvas_Daily/DailyWindow/Column/Buttons/PlayButton")) StartLevel();
                else if ((_levelTicks += _step) > 300) Stuck = "today's maze never offered its play button";
                return;

            case Phase.Level:
                if (loading || world.Scenes.ActiveSceneIndex != 1) return;
                PlayLevel(world);
                return;

            case Phase.Leaving:
                if (!loading && world.Scenes.ActiveSceneIndex == 0) _phase = Phase.Home;
                return;
        }
    }

    private void StartLevel()
    {
        _phase = Phase.Level;
        _steering = null;
        _recorded = false;
        _levelTicks = 0;
    }

    /// <summary>After the last level: back home, the arrival's windows answered and its chain ended (the purse then holds everything).</summary>
    public bool Settled { get; private set; }
    /// <summary>Done and, unless it gave up, settled at home.</summary>
    public bool Finished => Done && (Settled || Stuck != null);

    private void Settle(World world)
    {
        if (Settled || Stuck != null) return;
        var overlay = LoadingScreen.instance;
        if (overlay == null || !overlay.canLoadLevel || world.Scenes.IsLoading || world.Scenes.ActiveSceneIndex != 0) return;
        if (Found<GameManager>(world) is not { initialized: true } gm) return;
        if (HomeWindows.AnswerTopWindow(world)) return;
        if (gm.ChainDone) Settled = true;
        else if ((_homeTicks += _step) > 30 * 60) Stuck = $"the home screen's arrival stayed at step {gm.chainStep}";
    }

    private void PlayLevel(World world)
    {
        var engine = Found<LevelEngine>(world);
        if (engine == null) return;
        if (_steering == null)
        {
            _level = engine.currentLevel;
            _daily = engine.daily?.Date;
            // The record the level scene was built from (a catalogue's level, or a day's maze).
            var record = FirebaseDataManager.instance?.levelReference?.lvlData;
            var route = record != null ? RoutePlanner.Plan(record) : null;
            if (route == null) { Record(world, won: false); return; }
            _steering = new Steering(route);
            _route = route;
            _lines = PistolLines(record!);
            _buttons = world.FindObjectsOfType<Button>(includeInactive: true);
            _pistols = world.FindObjectsOfType<Ball.PistolScript>(includeInactive: true);
            _tiles = world.FindObjectsOfType<Ball.LosaTiming>(includeInactive: true);
        }
        _levelTicks += _step;
        _ticks += _step;

        if (LevelEngine.LevelEnded)
        {
            if (!_recorded) { _timeAtEnd = engine.currTimeLeft; _recorded = true; }
            // The results screen counts up; its buttons bring the player home once it has finished.
            if (engine.canLoadHome && Press("LevelDoneWindow", "NextButton")) Record(world, won: true);
            return;
        }

        // Paused because the window lost the focus: still while away; back, the pause is closed as a player would.
        if (Services.Settings_Controller.instance is { gamePaused: true })
        {
            world.Input.ScriptedJoystick = Vector2.Zero;
            if (world.HasFocus && Press("SettingsWindow", "ResumeButton")) _wait = 15;
            return;
        }

        // A failure, a continue offer, a tutorial: what a player would press (windows take a moment to go).
        if (Press("FailedWindow", "HomeButton")) { Record(world, won: false); return; }
        if (Press("StreakWindow", "GiveUpButton")) { _wait = 15; return; }
        if (engine.ContinueOfferOpen && Press("ContinueWindow", "DeclineButton")) { _wait = 15; return; }
        if (Press("TutorialWindow", "ContinueButton")) { _wait = 15; return; }

        if (_levelTicks > SecondsPerLevel * 30)
        {
            engine.ExitLevel();
            Record(world, won: false);
            return;
        }

        var ball = world.Find("LevelEngine/Player");
        if (ball == null || engine.playerMovement is not { Enabled: true }) return;
        var p = ball.Transform.Position;
        var at = new Vector2(p.X, p.Z);
        var j = _steering!.Step(at);
        if (!_steering.Finished && MustWait(_route![_steering.NextIndex], _route[_steering.NextIndex - 1]))
        {
            // Hold still at the last cell, clear of the danger ahead.
            var (hx, hz) = _route[_steering.NextIndex - 1];
            j = Vector2.Clamp((new Vector2(hx, hz) - at) * 4f, -Vector2.One, Vector2.One);
        }
        world.Input.ScriptedJoystick = j;
    }

    /// <summary>
    /// Waits before a bullet's line until the bullet has just flown past (the next one needs its load
    /// and its flight), and before a timed tile that is counting down.
    /// </summary>
    private bool MustWait((int x, int z) next, (int x, int z) here)
    {
        if (_lines.ContainsKey(here)) return false; // already on the line: cross it, never stop on it
        if (_lines.TryGetValue(next, out var line))
        {
            foreach (var pistol in _pistols)
            {
                var pp = pistol.Transform.Position;
                if (MathF.Abs(pp.X - line.pistolAt.X) > 0.1f || MathF.Abs(pp.Z - line.pistolAt.Z) > 0.1f) continue;
                var b = pistol.bullet?.Position ?? pp;
                float flown = new Vector2(b.X - pp.X, b.Z - pp.Z).Length();
                // Gone by: flown past the crossing, or just burst at the wall (it was flying, now it loads).
                bool burst = !pistol.flying && _wasFlying.TryGetValue(line.pistolAt, out bool was) && was;
                _wasFlying[line.pistolAt] = pistol.flying;
                bool gone = burst || (pistol.flying && flown > line.distance + 0.8f);
                // The next bullet needs its whole load and its flight: a short while after one has gone
                // by, the line is safe to cross.
                if (gone) _clearUntil[line.pistolAt] = _ticks + 10;
                if (!_clearUntil.TryGetValue(line.pistolAt, out float until) || _ticks > until) return true;
            }
        }
        foreach (var tile in _tiles)
        {
            var tp = tile.Transform.Position;
            if ((int)MathF.Round(tp.X) != next.x || (int)MathF.Round(tp.Z) != next.z) continue;
            // Its box stands from 1.0 s to 1.5 s of the countdown; crossing takes under half a second.
            float t = tile.CountdownTime;
            if (t >= 0 && t + 0.5f > BlockFrom && t < BlockUntil) return true;
        }
        return false;
    }

    private static Dictionary<(int, int), (Vector3, float, float)> PistolLines(Level.LevelData level)
    {
        var lines = new Dictionary<(int, int), (Vector3, float, float)>();
        var layout = Level.LevelLayout.Generate(level);
        foreach (var p in Level.ObjectSlots.Positions(level, Level.ObjectSlots.Pistol))
        {
            int x = (int)MathF.Round(p.X), z = (int)MathF.Round(p.Z);
            var cells = layout.Ray(x, z, (int)MathF.Round(p.Y), out _);
            for (int i = 0; i < cells.Count; i++) lines.TryAdd(cells[i], (new Vector3(x, 0, z), i + 1, cells.Count + 0.5f));
        }
        return lines;
    }

    private void Record(World world, bool won)
    {
        var result = new LevelResult(_level, won, won ? _timeAtEnd : 0f, LevelEngine.Artefacts, _daily);
        Results.Add(result);
        OnResult?.Invoke(result);
        _phase = Phase.Leaving;
        _steering = null;
        _buttons = [];
        _pistols = [];
        _tiles = [];
        world.Input.ScriptedJoystick = Vector2.Zero;
    }

    // The home screen's manager or the level's engine, as last found, and the world's structure then.
    private object? _found;
    private Type? _foundType;
    private World? _foundIn;
    private int _foundAt = -1;

    /// <summary>
    /// The first live <typeparamref name="T"/> on an active object, found again only when the world's
    /// objects have changed since the last search (a frame of play changes none).
    /// </summary>
    private T? Found<T>(World world) where T : class
    {
        if (_foundAt != world.StructureVersion || _foundType != typeof(T) || _foundIn != world)
        {
            _found = world.FindObjectOfType<T>();
            _foundType = typeof(T);
            _foundIn = world;
            _foundAt = world.StructureVersion;
        }
        return _found as T;
    }

    /// <summary>Presses the button at a path if it is showing and can be pressed.</summary>
    private static bool Press(World world, string path)
    {
        var b = world.Find(path)?.GetComponent<Button>();
        return b != null && b.IsInteractable() && b.Press();
    }

    /// <summary>Presses a showing button of that name under a showing window of that name.</summary>
    private bool Press(string window, string button)
    {
        foreach (var b in _buttons)
        {
            if (b.IsDestroyed || b.Name != button || !b.IsInteractable()) continue;
            for (var t = b.Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.Name == window) return b.Press();
        }
        return false;
    }
}
