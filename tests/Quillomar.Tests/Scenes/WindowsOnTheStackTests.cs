/*
 * Runs the whole game in a harness and checks what the window stack reports as windows open and
 * close: which window is on top, which camera is main, where the focus sits and how many dims lie
 * behind the top window. Each test builds its own harness, opens a window by a click or a service
 * call, lets frames or seconds pass so that it comes to rest, and only then asserts. UiWindows,
 * Camera and EventSystem are read through statics, so those reads belong inside the harness's
 * lifetime. DimsUnderTop does the dim counting by walking the collected UI nodes up to the top
 * window.
 */
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Looks;

/// <summary>Windows that used to go their own way: the tower screen and the windows that drew a dim of their own.</summary>
public sealed class WindowsOnTheStackTests
{
    private const string Stages = "Canvas_Home/Home/ProgressButtons/StagesButton";

    /// <summary>
    /// The theory branches on these names: "Escape" takes the keyboard path and the other value the
    /// pad path, so a new name would be played as the pad's B button.
    /// </summary>
    public static TheoryData<string> BackKeys => new() { "Escape", "PadB" };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void The_back_key_closes_the_tower_through_the_stack_and_gives_the_focus_back_to_the_home_screen(string key)
    {
        using var h = GameHarness.AtRest();
        var stages = h.Object(Stages).GetComponent<Button>()!;
        var es = EventSystem.Current!;
        // The opener is focused by hand before the click, so there is a known control that the
        // focus must return to once the tower is gone.
        es.SetFocus(stages, true);
        // Taken before the click, because opening the tower makes another camera the main one; the
        // same instance has to be back at the end.
        var homeCam = Camera.main;
        h.Click(Stages);

        var tower = h.Object("TowerViewCanvas/TowerWindow");
        Assert.Same(tower, UiWindows.Top);
        Assert.NotSame(homeCam, Camera.main);
        h.Seconds(0.5f);
        // The tower fills the screen with its own camera: the stack lays no dim over it.
        Assert.Equal(0f, WindowStack.Of(h.World).DimLevel);

        if (key == "Escape")
        {
            h.NextFrame(i => i.TapKey(Key.Escape));
            h.Frames(1);
        }
        else
        {
            // The pad button is set down in one frame and let go in a later one, since
            // SetPadButton sets a state and would otherwise leave B held for the rest of the test.
            h.NextFrame(i => i.SetPadButton(PadButton.B, true));
            h.Frames(1);
            h.NextFrame(i => i.SetPadButton(PadButton.B, false));
        }
        h.Frames(2);
        Assert.Null(UiWindows.Top);
        Assert.Null(h.World.Find("TowerView"));
        Assert.Same(homeCam, Camera.main);
        Assert.Same(stages, es.Focused);
        // The key went to the tower alone: nothing else on the home screen answered it.
        h.Frames(10);
        Assert.Null(UiWindows.Top);
    }

    [Fact]
    public void The_tower_closes_by_its_corner_button_off_the_stack_with_nothing_left_behind()
    {
        using var h = GameHarness.AtRest();
        h.Click(Stages);
        h.Seconds(0.4f);
        h.Click("TowerViewCanvas/TowerWindow/CloseButton");
        h.Frames(2);
        Assert.Null(UiWindows.Top);
        Assert.Null(h.World.Find("TowerViewCanvas"));
        // Besides the tower's objects being gone, the screen behind must have been given back: its
        // button has to take input again.
        Assert.True(h.Object(Stages).GetComponent<Button>()!.IsInteractable());
    }

    /// <summary>Translucent pictures over the whole screen drawn under the top window: each one darkens what is behind.</summary>
    private static List<string> DimsUnderTop(GameHarness h)
    {
        // Without a top window the loop below would find nothing to stop at and would list
        // pictures from the whole screen, so that case fails loudly.
        var top = UiWindows.Top ?? throw new Xunit.Sdk.XunitException("no window open");
        var nodes = UiSystem.Collect(h.World);
        var screen = h.World.ScreenSize;
        var dims = new List<string>();
        // The nodes are taken in the order Collect gives them, and the first one that is the top
        // window or lies inside it ends the walk; whatever came earlier counts as behind it.
        foreach (var n in nodes)
        {
            if (IsUnder(n.GameObject, top)) break;
            if (n.GameObject.GetComponent<Image>() is not { } img || !img.IsActiveAndEnabled) continue;
            // The picture's own alpha and the node's multiply: 0.6 on a node at 0.5 counts as 0.3,
            // and a node faded to 0 drops out whatever its colour.
            float a = img.color.A * n.Alpha;
            var r = n.ScreenRect;
            // From 0.99 up a picture hides what is behind it and at 0.05 or less it hardly shows,
            // so neither is a dim. The one pixel of slack lets a full-screen rectangle that was
            // rounded down still count.
            if (a > 0.05f && a < 0.99f && r.Width >= screen.X - 1 && r.Height >= screen.Y - 1) dims.Add(n.GameObject.Name);
        }
        return dims;
    }

    /// <summary>
    /// The walk starts at the object itself, so the top window's own node counts as under it too;
    /// passing the root without a match gives false.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    [Fact]
    public void The_consent_windows_world_map_and_privacy_panel_are_dimmed_once()
    {
        // The consent series at the first start, both of its windows.
        using (var h = new GameHarness())
        {
            h.Seconds(0.5f);
            Assert.Equal("TermsWindow", UiWindows.Top?.Name);
            // The whole list is compared, so a second dim fails this as surely as a missing one.
            Assert.Equal(["WindowDim"], DimsUnderTop(h));
            h.Click("Canvas_Consent/TermsWindow/AcceptButton");
            h.Seconds(0.5f);
            Assert.Equal("AdsWindow", UiWindows.Top?.Name);
            Assert.Equal(["WindowDim"], DimsUnderTop(h));
        }

        using (var h = GameHarness.AtRest())
        {
            h.Click("Canvas_Home/StageLayer/StageCard/Stage/Card/WorldMapButton");
            h.Seconds(0.5f);
            Assert.Equal("WorldMapWindow", UiWindows.Top?.Name);
            Assert.Equal(["WindowDim"], DimsUnderTop(h));
            h.Click("Canvas_WorldMap/WorldMapWindow/CloseButton");
            h.Seconds(0.5f);

            // The privacy panel over the settings: the stack's one dim, stronger over a window.
            Settings_Open(h);
            h.Click("Settings/Canvas_Settings/SettingsWindow/Panel/HomeOnly/PrivacyButton");
            h.Seconds(0.5f);
            Assert.Equal("ConsentPanel", UiWindows.Top?.Name);
            Assert.Equal(["WindowDim"], DimsUnderTop(h));
        }
    }

    /// <summary>
    /// Each window's path goes with the name of the part in its panel that the list must start
    /// below.
    /// </summary>
    public static TheoryData<string, string> ServiceScreens => new()
    {
        { "Canvas_GameServices/AchievementsWindow", "Summary" },
        { "Canvas_GameServices/LeaderboardWindow", "Best" },
    };

    [Theory]
    [MemberData(nameof(ServiceScreens))]
    public void A_game_services_list_fills_its_panel_under_the_header_and_the_sign_in_takes_its_place_while_signed_out(string window, string header)
    {
        using var h = GameHarness.AtRest();
        // An empty part means the panel itself. The rectangle is measured anew on each call, so a
        // value kept in a variable stays as it was at that moment.
        UiRect Box(string part) => h.Object(part.Length == 0 ? window + "/Panel" : window + "/Panel/" + part).GetComponent<RectTransform>()!.GetScreenRect();
        // A part that is not found and one that is inactive both read as not shown.
        bool Shown(string part) => h.World.Find(window + "/Panel/" + part)?.ActiveInHierarchy ?? false;
        void Open()
        {
            if (window.EndsWith("AchievementsWindow", StringComparison.Ordinal)) Quillomar.Services.PlayGamesScript.ShowAchievementsUI();
            else Quillomar.Services.PlayGamesScript.ShowLeaderboardsUI();
            h.Seconds(0.6f);
        }
        // The two windows name their list differently, so the name follows from the window's path.
        string list = window.EndsWith("AchievementsWindow", StringComparison.Ordinal) ? "List" : "Scores";
        // A leaderboard lists once it has a score (an empty one shows no list).
        Quillomar.Services.PlayGamesScript.AddScoreToLeaderboards(Quillomar.Services.GPGSIds.leaderboard_progress_leader, 4);
        h.App.GameServices.Flush();

        Open();
        var panel = Box("");
        var head = Box(header);
        var rows = Box(list);
        Assert.True(Shown(list));
        // Screen y grows downwards here: with the header's bottom at 200, the list may start
        // anywhere from 200 to 240.
        Assert.InRange(rows.Top, head.Bottom, head.Bottom + 40);
        Assert.InRange(panel.Bottom - rows.Bottom, 0, 40);
        // The two gaps alone would also hold for a sliver of a list under a very tall header, so
        // it must take more than a third of the panel, over 300 of 900 for example.
        Assert.True(rows.Height > panel.Height / 3, $"the list is {rows.Height} of a {panel.Height} panel");
        UiWindows.Hide(UiWindows.Top!);
        h.Seconds(0.6f);

        // Signed out: no empty list frame, the sign-in in the room the list leaves.
        Settings_Open(h);
        // While signed in, this button leads to the sign-out window, and that window's own button
        // does the signing out.
        h.Click("Settings/Canvas_Settings/SettingsWindow/Panel/ConnectButton");
        h.Frames(5);
        h.Click("Settings/Canvas_Settings/SignOutWindow/SignOutButton");
        Open();
        Assert.False(Shown(list));
        var signIn = Box("SignedOut/SignInButton");
        Assert.True(signIn.Top > Box(header).Bottom && signIn.Bottom < panel.Bottom, "the sign-in lies in the list's room");
        h.Click(window + "/Panel/SignedOut/SignInButton");
        h.Frames(2);
        Assert.True(Shown(list));
        Assert.False(Shown("SignedOut"));
        // Compared with the rectangle measured before the sign-out: the list has to come back at
        // exactly its old place and size.
        Assert.Equal(rows, Box(list));
    }

    private static void Settings_Open(GameHarness h)
    {
        // Opens the settings through their controller, so it does not depend on the gear button,
        // then waits half a second so that the clicks that follow meet a window at rest.
        Quillomar.Services.Settings_Controller.instance!.OpenSettings();
        h.Seconds(0.5f);
    }
}
