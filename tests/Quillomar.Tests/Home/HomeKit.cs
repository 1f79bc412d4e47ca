using Quillomar.Engine.Input;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Home;

/// <summary>Home scenes for the arrival tests: a saved game at a level on a given local date.</summary>
public static class HomeKit
{
    public const string Daily = "Canvas_HomeChain/DailyRewardWindow";
    public const string BoosterGift = "Canvas_HomeChain/BoosterGiftWindow";
    public const string Rate = "Canvas_HomeChain/RateWindow";
    public const string MaxLevel = "Canvas_HomeChain/MaxLevelWindow";
    public const string Unlimited = "Canvas_Lives/UnlimitedWindow";
    public const string Gift = "Canvas_Gift/Gift";

    /// <summary>Wednesday 23 December 2026, 09:00 (local time is UTC in these tests).</summary>
    public static readonly DateTime Wednesday = GameHarness.DefaultStart;

    /// <summary>A consented game at <paramref name="level"/>, started on <paramref name="at"/>; the home screen is up.</summary>
    public static GameHarness AtHome(int level, DateTime? at = null, Action<GameHarness>? before = null)
    {
        var h = new GameHarness(utc: at ?? Wednesday);
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        h.App.Store.SetInt(SaveKeys.CurrentLevel, level);
        before?.Invoke(h);
        h.Restart();
        h.Until(() => Gm(h) is { initialized: true }, 10, "home screen");
        return h;
    }

    /// <summary>Closes the game and starts it again at <paramref name="at"/> (the wall clock moved).</summary>
    public static void ComeBack(GameHarness h, DateTime at)
    {
        h.Clock.UtcNow = DateTime.SpecifyKind(at, DateTimeKind.Utc);
        h.Restart();
        h.Until(() => Gm(h) is { initialized: true }, 10, "home screen");
    }

    public static GameManager Gm(GameHarness h) => h.World.FindObjectOfType<GameManager>()!;

    public static bool Open(GameHarness h, string path) => h.World.Find(path)?.ActiveInHierarchy ?? false;

    /// <summary>Runs until the window shows (or fails).</summary>
    public static void WaitFor(GameHarness h, string path, int frames = 300) => h.Until(() => Open(h, path), frames, path);

    /// <summary>Runs until the arrival chain has ended, answering nothing.</summary>
    public static void ChainEnds(GameHarness h, int frames = 600) => h.Until(() => Gm(h).ChainDone, frames, "the end of the arrival chain");

    /// <summary>The ways a player answers a window.</summary>
    public enum Answer { Click, Enter, PadA, Escape, PadB }

    /// <summary>Answers the window on top: its main button by a click, Enter or the pad's A (the focus is on it), or the back key.</summary>
    public static void Press(GameHarness h, string button, Answer how)
    {
        h.Seconds(0.35f); // the window has come in (while it grows from nothing its buttons cannot be reached)
        switch (how)
        {
            case Answer.Click:
                h.Click(button);
                return;
            case Answer.Enter:
            case Answer.PadA:
                // The stack gives the top window's first control the focus; that must be this button.
                var es = EventSystem.Current!;
                Assert.Same(h.Object(button).GetComponent<Button>(), es.Focused);
                h.Tap(how == Answer.Enter ? Key.Enter : null, how == Answer.PadA ? PadButton.A : null);
                return;
            case Answer.Escape:
                h.Tap(Key.Escape, null);
                return;
            case Answer.PadB:
                h.Tap(null, PadButton.B);
                return;
        }
    }
}
