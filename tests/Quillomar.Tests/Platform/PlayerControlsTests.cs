/*
 * Checks the player's control bindings from file to effect: a bound key steers the ball, a damaged
 * controls file falls back to the defaults, and the controls window rebinds and resets.
 * PlayerControls reads and writes the file in the data directory, and the bindings in force are
 * seen through World.Input.Controls. Tests that plant a file must do so before the game starts or
 * restarts, because it is read at the start.
 */
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Timing;
using Quillomar.Platform;
using Quillomar.Services;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Platform;

public sealed class PlayerControlsTests
{
    private const string Controls = "Settings/Canvas_Settings/ControlsWindow";

    [Fact]
    public void A_key_the_player_bound_steers_the_ball_and_the_key_it_replaced_does_not()
    {
        var (h, e) = Playing(level: 1, before: g =>
            File.WriteAllText(Path.Combine(g.DataDir, PlayerControls.FileName), ControlSettings.Default.WithKey(InputAction.SteerUp, Key.I).ToJson()));
        using var _ = h;
        var body = h.Object("LevelEngine/Player").Transform;
        h.Seconds(0.5f); // the ball is dropped in and rests on the start pad
        var rest = body.Position;

        // The hook runs before every frame and so holds the key down for the whole stretch.
        h.Host.BeforeFrame = w => w.Input.SetKey(Key.Up, true);
        h.Seconds(0.4f);
        // Two decimals leave room for the small movement of a resting ball.
        Assert.Equal(rest.Z, body.Position.Z, 2);

        // Assigning a new hook drops the old one, so Up has to be released here as well.
        h.Host.BeforeFrame = w => { w.Input.SetKey(Key.Up, false); w.Input.SetKey(Key.I, true); };
        h.Seconds(0.4f);
        Assert.True(body.Position.Z > rest.Z + 0.5f, $"the ball went from z {rest.Z} to {body.Position.Z}");
    }

    /// <summary>
    /// The cases are JSON cut short, a key name that does not exist, a dead zone below zero and a
    /// list in place of an object. One bad value is enough for the whole file to count as damaged.
    /// </summary>
    [Theory]
    [InlineData("{ \"bindings\": { \"steerUp\": ")]
    [InlineData("{ \"bindings\": { \"steerUp\": { \"keys\": [\"Banana\"] } } }")]
    [InlineData("{ \"deadZone\": -1 }")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_controls_file_gives_the_defaults_one_log_line_and_a_kept_copy(string damaged)
    {
        using var h = new GameHarness();
        var path = Path.Combine(h.DataDir, PlayerControls.FileName);
        File.WriteAllText(path, damaged);
        // Empties the recent log so that the single line counted below comes from this restart.
        Log.ClearRecent();
        h.Restart();
        h.Frames(2);

        Assert.Equal(ControlSettings.Default, h.World.Input.Controls);
        Assert.Single(Log.Recent(), l => l.Contains("controls:") && l.Contains("damaged"));
        var kept = Assert.Single(Directory.GetFiles(h.DataDir, PlayerControls.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(kept));
        // The damaged file was moved aside, not copied, which is why the next start has nothing to
        // report.
        Assert.False(File.Exists(path));

        // The next start finds nothing to complain of, and a change is written afresh.
        Log.ClearRecent();
        h.Restart();
        h.Frames(2);
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("controls:"));
        // Change writes the file at once; Read then loads it on its own, without the running game.
        PlayerControls.Current!.Change(ControlSettings.Default.WithDeadZone(0.3f));
        Assert.Equal(0.3f, PlayerControls.Read(path, new ManualWallClock(DateTime.UtcNow)).DeadZone, 3);
    }

    /// <summary>One frame in which the devices did what <paramref name="press"/> says.</summary>
    private static void Press(GameHarness h, Action<InputState> press)
    {
        h.NextFrame(press);
        h.Frames(1);
    }

    [Fact]
    public void The_controls_window_binds_by_keys_and_pad_gives_up_on_escape_and_resets()
    {
        using var h = GameHarness.AtRest();
        h.Click("SettingsButton");
        h.Frames(10);
        h.Click("ControlsButton");
        h.Frames(10);
        var look = h.Object(Controls).GetComponent<Settings_Controls>()!;
        // Reads the label on an action's key button, which lists its keys with a slash between
        // them.
        string KeyText(string action) => h.Object($"{Controls}/{action}/Key/Text").GetComponent<Quillomar.Engine.UI.Text>()!.text;
        Assert.Equal("↑ / W", KeyText("steerUp"));

        // A key: the button waits, the next key binds, and the file has it.
        h.Click($"{Controls}/steerUp/Key");
        Assert.Equal(InputAction.SteerUp, look.WaitingFor);
        Assert.Equal("Press a key…", KeyText("steerUp"));
        Press(h, i => i.TapKey(Key.I));
        // WaitingFor is null when no button waits, so this shows that the key ended the wait.
        Assert.Null(look.WaitingFor);
        Assert.Equal("I", KeyText("steerUp"));
        var path = Path.Combine(h.DataDir, PlayerControls.FileName);
        // The new key replaces both Up and W in the saved file as well.
        Assert.Equal([Key.I], PlayerControls.Read(path, h.Clock)[InputAction.SteerUp].Keys);

        // A pad button, pressed on the pad.
        h.Click($"{Controls}/fullscreen/Pad");
        Press(h, i => i.TapPadButton(PadButton.Y));
        Assert.Equal(PadButton.Y, h.World.Input.Controls[InputAction.Fullscreen].Pad);

        // Escape gives up the wait and leaves the window open; the next Escape closes it.
        h.Click($"{Controls}/press/Key");
        Press(h, i => i.TapKey(Key.Escape));
        Assert.Null(look.WaitingFor);
        // Escape was not taken as the new key: the action keeps its default pair.
        Assert.Equal([Key.Enter, Key.Space], h.World.Input.Controls[InputAction.Press].Keys);
        h.Frames(5);
        Assert.True(h.Object(Controls).ActiveInHierarchy);

        h.Click($"{Controls}/Buttons/ResetButton");
        Assert.Equal(ControlSettings.Default, h.World.Input.Controls);
        Assert.Equal(ControlSettings.Default, PlayerControls.Read(path, h.Clock));
        // With no wait to give up, the same key now closes the window, and the frames after it let
        // it go.
        Press(h, i => i.TapKey(Key.Escape));
        h.Frames(20);
        Assert.Null(h.World.Find(Controls));
    }
}
