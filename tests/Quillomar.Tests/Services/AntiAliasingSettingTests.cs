/*
 * Follows the anti-aliasing choice from its row in the settings to the setting in force and the
 * saved value, and back again after a restart. Multisampling.Requested is the saved choice, null
 * when there is no usable one, while Multisampling.Effective is what applies; the store keeps the
 * choice as its number, and the chosen button is gold. Tests start with Open, which can plant
 * saved values before the game starts and returns with the settings window at rest. The helpers
 * then find buttons, read the raw store entry and tell whether the focus is in the row.
 */
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Services;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Services;

public sealed class AntiAliasingSettingTests
{
    private const string Row = "Settings/Canvas_Settings/SettingsWindow/Panel/AntiAliasingRow";
    private const string Gear = "Canvas_SettingsButton/SettingsButton";

    private static Settings_AntiAliasing Look(GameHarness h) => h.Object(Row).GetComponent<Settings_AntiAliasing>()!;

    /// <summary>
    /// The object's name is built from the enum's number, so X2 with the value 2 gives "X2"; Off is
    /// 0 and has a name of its own.
    /// </summary>
    private static Button ButtonOf(GameHarness h, AntiAliasing choice) =>
        h.Object(Row + "/Choices/" + (choice == AntiAliasing.Off ? "Off" : "X" + (int)choice)).GetComponent<Button>()!;

    /// <summary>
    /// Chosen is judged by what the player sees, the exact gold of the button's picture, and not by
    /// the setting, which the tests check separately.
    /// </summary>
    private static bool LooksChosen(GameHarness h, AntiAliasing choice) =>
        ((Image)ButtonOf(h, choice).targetGraphic!).color == UiColors.Gold;

    /// <summary>
    /// The callback is handed on to AtRest so that it can plant saved values ahead of the start.
    /// The caller owns the harness returned and has to dispose it.
    /// </summary>
    private static GameHarness Open(Action<GameHarness>? before = null)
    {
        var h = GameHarness.AtRest(before: before);
        h.Click(Gear);
        h.Seconds(0.4f); // the window has slid in
        return h;
    }

    [Fact]
    public void AChoiceAppliesAtOnceAndIsReadBackNextStart()
    {
        using var h = Open();
        // Headless there is no driver to ask: the default is off and every choice is offered.
        Assert.Null(Multisampling.Requested);
        Assert.Equal(AntiAliasing.Off, Multisampling.Effective);
        Assert.True(LooksChosen(h, AntiAliasing.Off));
        // Opening the window must not save the default, or a player who never chose would be tied
        // to it.
        Assert.False(h.App.Store.HasKey(SaveKeys.AntiAliasing));

        h.Click(Row + "/Choices/X2");
        Assert.Equal(AntiAliasing.X2, Multisampling.Effective);
        Assert.Equal(2, h.App.Store.GetInt(SaveKeys.AntiAliasing));
        Assert.True(LooksChosen(h, AntiAliasing.X2));
        Assert.False(LooksChosen(h, AntiAliasing.Off));

        h.Restart();
        h.Frames(2);
        // Checked before the settings are opened again: the saved choice has to be taken up by the
        // start itself, not by the row.
        Assert.Equal(AntiAliasing.X2, Multisampling.Requested);
        h.Settle();
        h.Click(Gear);
        Assert.True(LooksChosen(h, AntiAliasing.X2));
    }

    /// <summary>A saved value that is not a choice reads as the driver's default; it and the other settings stay as they are.</summary>
    [Theory]
    [InlineData("int", "3")]
    [InlineData("int", "-4")]
    [InlineData("float", "4")]
    [InlineData("text", "4x")]
    public void ABadSavedValueGivesTheDefaultAndLosesNothing(string type, string value)
    {
        using var h = Open(g =>
        {
            // A second setting goes in beside the bad one, to show later that the bad value costs
            // no other entry.
            g.App.Store.SetFloat(SaveKeys.Music, 0.3f);
            switch (type)
            {
                case "int": g.App.Store.SetInt(SaveKeys.AntiAliasing, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                // The float 4 equals the number of a real choice, yet it must read as the default:
                // the stored type counts as well as the value.
                case "float": g.App.Store.SetFloat(SaveKeys.AntiAliasing, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                default: g.App.Store.SetString(SaveKeys.AntiAliasing, value); break;
            }
        });
        Assert.Null(Multisampling.Requested);
        Assert.Equal(Multisampling.Default, Multisampling.Effective);
        Assert.True(LooksChosen(h, Multisampling.Default));
        Assert.Equal((type, value), Kept(h));
        Assert.Equal(0.3f, h.App.Store.GetFloat(SaveKeys.Music));

        // The player's next choice replaces it.
        h.Click(Row + "/Choices/X4");
        Assert.Equal(4, h.App.Store.GetInt(SaveKeys.AntiAliasing));
    }

    /// <summary>
    /// Reads the raw entry with its type, which a typed getter would not tell. Single throws if the
    /// key is gone, so a bad value that was deleted fails here; the invariant culture makes the
    /// text match the theory's data.
    /// </summary>
    private static (string type, string value) Kept(GameHarness h)
    {
        var e = h.App.Store.Entries().Single(e => e.Key == SaveKeys.AntiAliasing);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return e.Type switch
        {
            StoreValueType.Int => ("int", e.IntValue.ToString(inv)),
            StoreValueType.Float => ("float", e.FloatValue.ToString(inv)),
            _ => ("text", e.TextValue),
        };
    }

    /// <summary>
    /// With no focus the loop does not run and the answer is false; otherwise the parents are
    /// climbed until the row or the root.
    /// </summary>
    private static bool InRow(GameHarness h, Selectable? focused)
    {
        var row = h.Object(Row).Transform;
        for (var t = focused?.Transform; t != null; t = t.Parent)
            if (t == row) return true;
        return false;
    }

    /// <summary>
    /// By the keyboard or the pad: down to the row, across it and press. A choice the driver lacks (as
    /// Mesa's software renderer lacks 2×) is dimmed: the focus stops on it, a press changes nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRowWorksByKeyboardAndPad(bool pad)
    {
        using var h = Open();
        Multisampling.OfferedByDriver = new[] { AntiAliasing.Off, AntiAliasing.X4 };
        // The window is already open when the offer changes, so the row has to be told to look
        // again.
        Look(h).Refresh();
        h.Seconds(0.3f);
        Assert.False(ButtonOf(h, AntiAliasing.X2).GetComponent<Quillomar.Scenes.AffordLook>()!.LooksAffordable);

        var es = EventSystem.Current!;
        // The loop stops as soon as the focus enters the row. The limit of eight turns a focus
        // that never gets there into a failed assert instead of an endless loop.
        for (int i = 0; i < 8 && !InRow(h, es.Focused); i++) h.Tap(pad, Key.Down, PadButton.DpadDown);
        Assert.True(InRow(h, es.Focused), $"the focus went from the language to {es.Focused?.GameObject.Name}, not into the row");
        // The focus may enter the row at any choice, so it is brought to Off first: one step from
        // X2, two from X4.
        for (int i = 0; i < 2 && es.Focused != ButtonOf(h, AntiAliasing.Off); i++) h.Tap(pad, Key.Left, PadButton.DpadLeft);
        Assert.Same(ButtonOf(h, AntiAliasing.Off), es.Focused);

        h.Tap(pad, Key.Right, PadButton.DpadRight);
        Assert.Same(ButtonOf(h, AntiAliasing.X2), es.Focused);
        h.Tap(pad, Key.Enter, PadButton.A);
        Assert.Equal(AntiAliasing.Off, Multisampling.Effective);
        // The refused press must leave no trace in the store either, so there is still no key.
        Assert.False(h.App.Store.HasKey(SaveKeys.AntiAliasing));
        Assert.True(Look(h).note!.GameObject.ActiveInHierarchy, "the dimmed choice says why");
        h.Tap(pad, Key.Right, PadButton.DpadRight);
        Assert.Same(ButtonOf(h, AntiAliasing.X4), es.Focused);
        h.Tap(pad, Key.Enter, PadButton.A);
        Assert.Equal(AntiAliasing.X4, Multisampling.Effective);
        Assert.Equal(4, h.App.Store.GetInt(SaveKeys.AntiAliasing));
        Assert.True(LooksChosen(h, AntiAliasing.X4));
        Assert.False(Look(h).note!.GameObject.ActiveInHierarchy);

        h.Tap(pad, Key.Left, PadButton.DpadLeft);
        h.Tap(pad, Key.Left, PadButton.DpadLeft);
        h.Tap(pad, Key.Enter, PadButton.A);
        Assert.Equal(AntiAliasing.Off, Multisampling.Effective);
        // Off picked by the player is saved as 0, unlike the untouched default, which leaves no
        // key at all.
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.AntiAliasing));
    }
}
