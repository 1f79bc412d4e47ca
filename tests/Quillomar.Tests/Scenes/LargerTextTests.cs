/*
 * Opens the game's windows at 100 % and at 150 % text size and compares the two. Each tour pairs a
 * list of windows with a method that starts a game in the state they need. Check opens the list in
 * order in that one game, asserts the layout of each window and returns its median text size in
 * pixels, which the theory then compares between the two games. The order of a list matters,
 * because an entry's Open action starts from whatever the entry before it left on screen.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Play;
using Quillomar.Scenes;
using Quillomar.Services;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Looks;

/// <summary>
/// The windows at the largest text size: each one shows, whole and on screen, every text it holds, and
/// its texts are drawn larger than at 100 %.
/// </summary>
public sealed class LargerTextTests
{
    /// <summary>A window to look at: how to open it from where the last one left the game, and its panel.</summary>
    internal sealed record Shown(string Name, Action<GameHarness> Open, string Panel);

    /// <summary>
    /// Read afresh at each use: the window lists are static and serve many games in turn, so a
    /// controller kept from one game would be the wrong one in the next.
    /// </summary>
    private static Settings_Controller S => Settings_Controller.instance!;

    /// <summary>The home screen's windows, each opened over what the one before it left (the settings' small windows over the settings).</summary>
    internal static readonly Shown[] HomeWindows =
    [
        new("settings", h => { h.Click("Canvas_SettingsButton/SettingsButton"); h.Seconds(0.6f); }, "Settings/Canvas_Settings/SettingsWindow/Panel"),
        new("reading", h => { S.OpenReadingWindow(); h.Seconds(0.6f); }, "Settings/Canvas_Settings/ReadingWindow"),
        new("controls", h => { S.OpenControlsWindow(); h.Seconds(0.6f); }, "Settings/Canvas_Settings/ControlsWindow"),
        new("language", h => { Back(h); S.OpenLanguageWindow(); h.Seconds(0.6f); }, "Settings/Canvas_Settings/LanguageWindow"),
        new("quit", h => { Back(h); S.OpenQuitWindow(); h.Seconds(0.6f); }, "Settings/Canvas_Settings/QuitWindowHome"),
        new("play", h => { CloseAll(h); h.Click("Canvas_Home/Home/PlayButton"); h.Seconds(0.6f); }, "Canvas_Boosters/Windows/PlayWindow/Panel"),
        new("buy", h => { h.Click("Canvas_Boosters/Windows/PlayWindow/Panel/Boosters/Slot0/Booster0"); h.Seconds(0.6f); }, "Canvas_Boosters/Windows/BuyWindow/Panel"),
        new("levels", h => { CloseAll(h); h.Click("Canvas_Home/Home/ProgressButtons/LevelsButton"); h.Seconds(0.8f); }, "Canvas_Levels/LevelsWindow"),
        new("world map", h => { CloseAll(h); h.Click("Canvas_Home/StageLayer/StageCard/Stage/Card/WorldMapButton"); h.Seconds(0.8f); }, "Canvas_WorldMap/WorldMapWindow"),
        new("missions", h => { CloseAll(h); h.World.FindObjectOfType<BotBar_Controller>()!.ButtonClick(BotBar_Controller.MissionsButton); h.Seconds(0.8f); }, "Canvas_Missions/MissionsWindow"),
        new("daily", h => { CloseAll(h); h.World.FindObjectOfType<BotBar_Controller>()!.ButtonClick(BotBar_Controller.EventsButton); h.Seconds(0.8f); }, "Canvas_Daily/DailyWindow"),
        new("tooltip", h => { CloseAll(h); h.World.FindObjectOfType<BotBar_Controller>()!.ButtonClick(0); h.Seconds(0.4f); }, "Canvas_Home/BotBarBack/BotBar/LockTooltip"),
        new("toast", h =>
        {
            Quillomar.Platform.Notifications.Current.Schedule(42, 1, "Quillomar", Quillomar.Platform.Localization.Current.Get("Notif_Lives"));
            // The clock moves on by the same amount the notification was scheduled with, so it is
            // due when the frames below run.
            h.Clock.Advance(1);
            h.Seconds(0.8f);
        }, "Canvas_Notifications/Toast"),
        new("guide", h =>
        {
            h.Seconds(3f);
            h.World.FindObjectOfType<Quillomar.Missions.Prixie_Controller>()!.StartPrixie(Quillomar.Missions.PhaseType.afterLevelPhase);
            h.Seconds(1.5f);
            h.Click("Canvas_Prixie/Overlay/Dim");
            h.Seconds(1f);
        }, "Canvas_Prixie/Overlay/Space/Panel"),
    ];

    /// <summary>The first start's question, before anything else.</summary>
    internal static readonly Shown[] FirstStartWindows =
    [
        new("consent", h => h.Seconds(0.8f), "Canvas_Consent/TermsWindow"),
    ];

    /// <summary>No lives left: Play offers the wait or a refill.</summary>
    internal static readonly Shown[] NoLivesWindows =
    [
        new("lives", h => { h.Click("Canvas_Home/Home/PlayButton"); h.Seconds(0.6f); }, "Canvas_Lives/LivesWindow/Panel"),
    ];

    /// <summary>A level won: its results.</summary>
    internal static readonly Shown[] WonWindows =
    [
        new("results", h =>
        {
            var e = h.Object("LevelEngine").GetComponent<LevelEngine>()!;
            // The win is staged, not played: the static results are set first, because LevelDone
            // is called straight after and the window is then awaited.
            LevelEngine.Artefacts = 3;
            LevelEngine.LevelEnded = true;
            e.LevelDone();
            h.Until(() => h.World.Find("LevelDoneWindow") is { ActiveInHierarchy: true }, 300, "results");
            h.Seconds(3f);
        }, "Canvas_Level/LevelDoneWindow/Panel"),
    ];

    /// <summary>The first level: its intro card, then how to play.</summary>
    internal static readonly Shown[] FirstLevelWindows =
    [
        new("intro", h => h.Frames(10), "Canvas_Level/LevelIntro/Panel"),
        new("how to play", h =>
        {
            h.Click("Canvas_Level/LevelIntro/SkipButton");
            // The card must still be up when this list starts, so getting past the intro is done
            // here and not by the method that starts the game.
            PastIntro(h, h.Object("LevelEngine").GetComponent<LevelEngine>()!);
            h.Until(() => h.World.Find("Canvas_Level/TutorialWindow") is { ActiveInHierarchy: true }, 120, "how to play");
            h.Seconds(0.6f);
        }, "Canvas_Level/TutorialWindow/Panel"),
    ];

    /// <summary>A level's bar and windows: the pause, the give-up question, the continue offer and the failed window.</summary>
    internal static readonly Shown[] LevelWindows =
    [
        new("bar", h => h.Seconds(0.5f), "Canvas_Level/TopBar"),
        new("pause", h => { h.Click("Canvas_Level/TopBar/PauseButton"); h.Seconds(0.6f); }, "Settings/Canvas_Settings/SettingsWindow/Panel"),
        new("give up", h => { S.OpenQuitWindow(); h.Seconds(0.6f); }, "Settings/Canvas_Settings/QuitWindowLevel"),
        new("continue", h =>
        {
            // The give-up question and the pause are still open from the two entries before. The
            // same calls are made again, the upper window first, to get back to the level before
            // its time is run down.
            S.OpenQuitWindow();
            h.Seconds(0.6f);
            S.OpenSettings();
            h.Seconds(0.6f);
            var e = h.Object("LevelEngine").GetComponent<LevelEngine>()!;
            // Leaves a tenth of a second on the level's timer, so the offer comes up within the
            // wait below without playing the level out.
            e.currTimeLeft = 0.1f;
            h.Until(() => e.ContinueOfferOpen, 60, $"continue offer (top {UiWindows.Top?.Name}, scale {h.World.Clock.TimeScale}, left {e.currTimeLeft})");
            h.Seconds(0.6f);
        }, "Canvas_Level/ContinueWindow/Panel"),
        new("failed", h => { h.Click("Canvas_Level/ContinueWindow/Panel/DeclineButton"); h.Until(() => h.World.Find("FailedWindow") is { ActiveInHierarchy: true }, 200, "failed window"); h.Seconds(0.8f); }, "Canvas_Level/FailedWindow/Panel"),
    ];

    /// <summary>
    /// Presses Escape once and waits for the window to finish closing.
    /// </summary>
    private static void Back(GameHarness h)
    {
        // The hook clears itself as it runs, so the key is tapped before one frame only. Left in
        // place it would tap again before each frame and close more than one window.
        h.Host.BeforeFrame = w => { w.Input.TapKey(Quillomar.Engine.Input.Key.Escape); h.Host.BeforeFrame = null; };
        h.Seconds(0.6f);
    }

    /// <summary>
    /// Goes back window by window until none is on top. The limit of four presses keeps a window
    /// that ignores Escape from looping forever; the entry that follows would then run with it
    /// still open.
    /// </summary>
    private static void CloseAll(GameHarness h)
    {
        for (int i = 0; i < 4 && UiWindows.Top != null; i++) Back(h);
    }

    /// <summary>Each window list with how the game is started for it: at a size, in a language, at a text size.</summary>
    internal static readonly (Shown[] Windows, Func<int, int, string, int, GameHarness> Start)[] Tours =
    [
        (HomeWindows, AtHome),
        (LevelWindows, InLevel),
        (WonWindows, InLevel),
        (FirstLevelWindows, AtFirstLevel),
        (NoLivesWindows, WithNoLives),
        (FirstStartWindows, FirstStart),
    ];


    // The player's text size and language, as a previous run left them in the save.
    private static Action<GameHarness> Saved(string language, int textSize, Action<GameHarness>? more = null) => g =>
    {
        g.App.Store.SetInt(SaveKeys.TextSize, textSize);
        // Only Spanish is written, as the number 1; for "en" the save is left without a language
        // and the game's default applies.
        if (language == "es") g.App.Store.SetInt(SaveKeys.CurrLanguage, 1);
        // Runs last, so what a caller adds can build on or override the values above.
        more?.Invoke(g);
    };

    /// <summary>
    /// Resizes a game that is already running, then runs a few frames so the layout has followed
    /// the new size before anything is measured.
    /// </summary>
    private static GameHarness Sized(GameHarness h, int w, int height, int frames)
    {
        h.World.ScreenSize = new Vector2(w, height);
        h.Frames(frames);
        return h;
    }

    internal static GameHarness AtHome(int w, int height, string language, int textSize) =>
        Sized(GameHarness.AtRest(level: 3, before: Saved(language, textSize)), w, height, 3);

    /// <summary>
    /// Starts like AtHome, with a save that also holds no lives, so that Play leads to the lives
    /// window.
    /// </summary>
    internal static GameHarness WithNoLives(int w, int height, string language, int textSize) =>
        Sized(GameHarness.AtRest(level: 3, before: Saved(language, textSize, g =>
        {
            var s = g.App.Store;
            s.SetInt(SaveKeys.LivesFirstTime, 1);
            s.SetInt(SaveKeys.LivesCurrent, 0);
            s.SetInt(SaveKeys.LivesExtraSlots, 0);
            // The next life is 754.5 seconds ahead of the game's own clock, that is 12 minutes
            // 34.5 seconds, so the wait is still running when the window is checked.
            s.SetString(SaveKeys.LivesResetTimestamp, Quillomar.Foundation.TimeStamp.Format(g.Clock.UnixSeconds() + 754.5));
            s.SetString(SaveKeys.LivesUnlimitedTimestamp, "0");
        })), w, height, 3);

    /// <summary>
    /// Runs a single frame after resizing, as the intro card is the first window its list looks at.
    /// </summary>
    internal static GameHarness AtFirstLevel(int w, int height, string language, int textSize) =>
        Sized(ToLevel(level: 0, before: Saved(language, textSize)).h, w, height, 1);

    internal static GameHarness InLevel(int w, int height, string language, int textSize) =>
        Sized(Playing(level: 3, before: Saved(language, textSize)).h, w, height, 3);

    internal static GameHarness FirstStart(int w, int height, string language, int textSize)
    {
        var h = new GameHarness();
        Saved(language, textSize)(h);
        // The save is written into a harness that already exists, so the game is restarted to
        // start up with that text size and language.
        h.Restart();
        return Sized(h, w, height, 3);
    }

    // What a text looks like on screen: its drawn size in pixels.
    private static float DrawnSize(Text t) => t.GetLayout().FontSize * t.rectTransform.ChildScale.Y;

    /// <summary>Opens each window in turn and checks it; gives back each window's body text size in pixels (the median of its texts).</summary>
    private static Dictionary<string, float> Check(GameHarness h, IEnumerable<Shown> windows, string where)
    {
        var sizes = new Dictionary<string, float>();
        var screen = h.World.ScreenSize;
        foreach (var win in windows)
        {
            win.Open(h);
            var panel = h.Object(win.Panel);
            Assert.True(panel.ActiveInHierarchy, $"{where} {win.Name}: {win.Panel} did not open");
            // Measured after Open has waited, since a window still moving into place would give a
            // passing position.
            var box = panel.GetComponent<RectTransform>()!.GetScreenRect();
            // Screen y grows downwards, and half a pixel is allowed for rounding: on a screen 960
            // high a bottom edge at 960.4 passes and one at 960.6 fails.
            Assert.True(box.Top >= -0.5f && box.Bottom <= screen.Y + 0.5f && box.Left >= -0.5f && box.Right <= screen.X + 0.5f,
                $"{where} {win.Name}: the window {box} leaves the screen");
            var texts = panel.GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy && !string.IsNullOrWhiteSpace(t.text)).ToList();
            var buttons = panel.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
            foreach (var text in texts)
            {
                // A window taller than the screen scrolls: each text comes into view as the focus would bring it.
                panel.GetComponent<ScrollingColumn>()?.EnsureVisible(text.rectTransform);
                // Read only after the scrolling above, which can move the text.
                var r = text.rectTransform.GetScreenRect();
                // (What a list holds lies anywhere along it, in view as it scrolls.)
                bool listed = text.GameObject.GetComponentInParent<ScrollRect>() != null;
                Assert.True(listed || (r.Top >= box.Top - 0.5f && r.Bottom <= box.Bottom + 0.5f && r.Left >= box.Left - 0.5f && r.Right <= box.Right + 0.5f),
                    $"{where} {win.Name}: {text.GameObject.Name} {r} is cut off by the window {box}");
                // Nor does it reach out of the row or button holding it over its neighbours (a badge on a picture may).
                var holding = text.rectTransform.ParentRect!;
                var holder = holding.GetScreenRect();
                // Only a direct parent that is a button or lays out its children counts as a
                // holder, and only its top and bottom are compared.
                bool laidOut = holding.GameObject.GetComponent<LayoutGroup>() != null || holding.GameObject.GetComponent<Button>() != null;
                Assert.True(!laidOut || (r.Top >= holder.Top - 0.5f && r.Bottom <= holder.Bottom + 0.5f),
                    $"{where} {win.Name}: {text.GameObject.Name} {r} reaches out of {text.rectTransform.ParentRect!.GameObject.Name} {holder}");
                // This check is in the text's own units, before scaling to the screen, so the
                // layout is held against RefSize and not against the pixel rectangles used
                // elsewhere.
                var l = text.GetLayout();
                Assert.True(l.Width <= text.rectTransform.RefSize.X + 0.5f && l.InkHeight <= text.rectTransform.RefSize.Y + 0.5f,
                    $"{where} {win.Name}: \"{text.text}\" overflows its box");
                // And no button lies over its letters.
                var ink = Ink(text, l);
                foreach (var b in listed ? [] : buttons)
                {
                    // A button's own label lies on it by design.
                    if (IsUnder(text.GameObject, b.GameObject)) continue;
                    var br = b.rectTransform.GetScreenRect();
                    // What a list scrolls out of its view is not drawn there.
                    if (b.GameObject.GetComponentInParent<ScrollRect>() is { } list) br = br.Intersect(list.Viewport.GetScreenRect());
                    // A button scrolled wholly out of its list has nothing left after the
                    // intersection, so it can't cover anything.
                    if (br.Width <= 0 || br.Height <= 0) continue;
                    // Being clear on one side is enough, and an overlap of one pixel is let
                    // through: letters ending at x = 101 pass beside a button starting at 100,
                    // letters ending at 102 need another side clear.
                    bool apart = ink.Right <= br.Left + 1 || ink.Left >= br.Right - 1 || ink.Bottom <= br.Top + 1 || ink.Top >= br.Bottom - 1;
                    Assert.True(apart, $"{where} {win.Name}: \"{text.text}\" {ink} runs under {b.GameObject.Name} {br}");
                }
                foreach (var other in listed ? [] : texts)
                {
                    if (other == text || other.GameObject.GetComponentInParent<ScrollRect>() != null) continue;
                    // Worked out again for each pair, because EnsureVisible may have scrolled the
                    // panel since the other text had its turn; both rectangles must belong to the
                    // same scroll position.
                    var oi = Ink(other, other.GetLayout());
                    bool apart = ink.Right <= oi.Left + 1 || ink.Left >= oi.Right - 1 || ink.Bottom <= oi.Top + 1 || ink.Top >= oi.Bottom - 1;
                    Assert.True(apart, $"{where} {win.Name}: \"{text.text}\" {ink} runs into \"{other.text}\" {oi}");
                }
            }
            var drawn = texts.Select(DrawnSize).Order().ToList();
            // With an even count this takes the upper of the two middle sizes: 10, 12, 14 and 20
            // give 14. A window without texts gets 0, which passes the later comparison if it is 0
            // at both sizes.
            sizes[win.Name] = drawn.Count == 0 ? 0 : drawn[drawn.Count / 2];
        }
        return sizes;
    }

    /// <summary>
    /// Climbs the parents up to the root; an object counts as under itself.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    // Where a text's letters are on screen: its laid-out lines placed in its box by its alignment.
    private static UiRect Ink(Text text, TextLayout l)
    {
        var box = text.rectTransform.GetScreenRect();
        var k = text.rectTransform.ChildScale;
        float w = l.Width * k.X, h = l.InkHeight * k.Y;
        // The alignment's number is read as a cell of a 3 × 3 grid, row by row from the top left,
        // and each step moves the ink by half the spare room. Number 5 is column 2, row 1: ink 60
        // × 20 in a box 100 × 30 starts 40 from the left and 5 from the top.
        int col = (int)text.alignment % 3, row = (int)text.alignment / 3;
        return new UiRect(box.X + (box.Width - w) * col * 0.5f, box.Y + (box.Height - h) * row * 0.5f, w, h);
    }

    /// <summary>
    /// A tall and a wide screen, each in both languages, as the room for a text depends on both.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "en")]
    [InlineData(540, 960, "es")]
    [InlineData(1280, 720, "en")]
    [InlineData(1280, 720, "es")]
    public void At_150_percent_every_window_shows_its_texts_whole_on_screen_and_larger(int w, int height, string language)
    {
        foreach (var (windows, start) in Tours)
        {
            Dictionary<string, float> plain, large;
            // The first game is disposed before the second starts, because controllers and level
            // results are reached through statics that two live games would share.
            using (var h = start(w, height, language, 100)) plain = Check(h, windows, $"{w}×{height} {language} 100 %");
            using (var h = start(w, height, language, 150)) large = Check(h, windows, $"{w}×{height} {language} 150 %");
            // Full growth would be 1.5 times; 1.29 leaves room for texts that shrink a little to
            // fit. A median of 20 px must reach 25.8 px. Both runs use the same list, so each name
            // is found in both, provided names stay unique within a list.
            var small = plain.Where(p => large[p.Key] < p.Value * 1.29f).Select(p => $"{p.Key}: {large[p.Key]:0.0} px at 150 %, {p.Value:0.0} px at 100 %").ToList();
            Assert.True(small.Count == 0, $"{w}×{height} {language}: texts hardly larger in " + string.Join("; ", small));
        }
    }
}
