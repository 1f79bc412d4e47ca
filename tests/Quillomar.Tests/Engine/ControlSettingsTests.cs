using System.Numerics;
using Quillomar.Engine.Input;
using Quillomar.Engine.UI;

namespace Quillomar.Tests.Engine;

public sealed class ControlSettingsTests
{
    private static readonly ControlSettings D = ControlSettings.Default;

    [Fact]
    public void A_key_or_button_bound_to_an_action_leaves_the_action_that_had_it()
    {
        var c = D.WithKey(InputAction.Press, Key.W);
        Assert.Equal([Key.W], c[InputAction.Press].Keys);
        Assert.Equal([Key.Up], c[InputAction.SteerUp].Keys); // W steered up too: it goes from there
        Assert.Equal(InputAction.Press, c.ActionOf(Key.W));

        var p = D.WithPad(InputAction.Fullscreen, PadButton.A);
        Assert.Equal(PadButton.A, p[InputAction.Fullscreen].Pad);
        Assert.Null(p[InputAction.Press].Pad);

        // Escape is back's alone; back keeps it beside a key of the player's.
        Assert.Same(D, D.WithKey(InputAction.SteerUp, Key.Escape));
        Assert.Equal([Key.Backspace, Key.Escape], D.WithKey(InputAction.Back, Key.Backspace)[InputAction.Back].Keys);
    }

    [Fact]
    public void The_settings_read_back_as_they_were_written()
    {
        var c = D.WithKey(InputAction.SteerLeft, Key.J).WithPad(InputAction.Screenshot, PadButton.Y).WithDeadZone(0.35f).WithPointerSensitivity(1.5f);
        var back = ControlSettings.Parse(c.ToJson());
        Assert.Equal(c, back);
        Assert.NotEqual(D, back);
        Assert.Contains("\"steerLeft\"", c.ToJson()); // readable: actions and keys by name
        Assert.Contains("\"J\"", c.ToJson());
        // An action left out keeps its default; so does a file that only sets the dead zone.
        Assert.Equal(D.WithDeadZone(0.1f), ControlSettings.Parse("""{ "deadZone": 0.1 }"""));
    }

    [Theory]
    [InlineData("{ \"bindings\": [] }", "\"bindings\" must be an object")]
    [InlineData("{ \"bindings\": { \"jump\": {} } }", "\"jump\" is not an action")]
    [InlineData("{ \"bindings\": { \"steerUp\": { \"keys\": [\"Banana\"] } } }", "is not a key")]
    [InlineData("{ \"bindings\": { \"steerUp\": { \"pad\": \"Z\" } } }", "is not a pad button")]
    [InlineData("{ \"bindings\": { \"press\": { \"keys\": [\"W\"] } } }", "bound to both")]
    [InlineData("{ \"bindings\": { \"press\": { \"pad\": \"B\" } } }", "bound to both")]
    [InlineData("{ \"bindings\": { \"press\": { \"keys\": [\"Escape\"] }, \"back\": { \"keys\": [\"Q\"] } } }", "is the back key")]
    [InlineData("{ \"deadZone\": 0.9 }", "\"deadZone\" must be a number from 0 to 0.6")]
    [InlineData("{ \"mouseSensitivity\": \"fast\" }", "\"mouseSensitivity\" must be a number")]
    [InlineData("{ \"deadZone\": 0.2, ", "not valid JSON")]
    public void A_file_that_does_not_read_says_where(string json, string expected)
    {
        var e = Assert.Throws<ControlSettingsException>(() => ControlSettings.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>One dead zone, the player's: a stick pushed a third of the way steers with the default 0.2 (two stacked zones ate everything below 0.32).</summary>
    [Theory]
    [InlineData(0.2f, 0.15f, 0f, 0f)]
    [InlineData(0.2f, 0.3f, 0.125f, 0f)]
    [InlineData(0.2f, 0.6f, 0.5f, 0f)]
    [InlineData(0f, 0.3f, 0.3f, 0f)]
    [InlineData(0.5f, 0.6f, 0.2f, 0f)]
    [InlineData(0.2f, 1f, 1f, 0f)]
    public void The_stick_is_still_inside_the_dead_zone_and_rescaled_beyond_it(float deadZone, float x, float ex, float ey)
    {
        var v = D.WithDeadZone(deadZone).DeadZoned(new Vector2(x, 0));
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void The_on_screen_stick_follows_the_players_dead_zone_sensitivity_and_keys()
    {
        using var u = new UiWorld(1080, 1920);
        var j = Ui.Joystick(u.Canvas);
        j.radius = 100;
        u.Frame();
        u.Frame(i => i.SetPadStick(new Vector2(0.3f, 0)));
        Assert.Equal(0.125f, j.Direction.X, 3);
        u.World.Input.Controls = D.WithDeadZone(0.4f);
        Assert.Equal(0, j.Direction.X, 3);

        // Twice the sensitivity: half the drag steers as far.
        u.World.Input.Controls = D.WithPointerSensitivity(2f);
        u.Frame(i => i.SetPadStick(Vector2.Zero));
        var start = new Vector2(300, 1200);
        u.Pointer(start, true);
        u.Pointer(start + new Vector2(25, 0) * (u.World.ScreenSize.X / 1080f), true);
        Assert.Equal(0.5f, j.Direction.X, 2);
        u.Pointer(start, false);
        u.Frame(); u.Frame(); u.Frame(); u.Frame();

        // A rebound key steers; the key it replaced does not.
        u.World.Input.Controls = D.WithKey(InputAction.SteerUp, Key.I);
        u.Frame(i => i.SetKey(Key.Up, true));
        Assert.Equal(Vector2.Zero, j.Direction);
        u.Frame(i => { i.SetKey(Key.Up, false); i.SetKey(Key.I, true); });
        Assert.Equal(new Vector2(0, 1), j.Direction);
        // While a key is awaited for binding nothing steers or acts.
        u.World.Input.ActionsHeld = true;
        Assert.Equal(Vector2.Zero, j.Direction);
        u.Frame(i => i.TapKey(Key.Escape));
        Assert.False(u.World.Input.BackPressed);
        Assert.Equal(Key.Escape, u.World.Input.FirstPressedKey());
    }
}
