using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Looks;

public sealed class SettingsWindowTests
{
    /// <summary>
    /// A button with a picture on its left (the game services' state, the language's flag) keeps its
    /// label clear of the picture, even where the label is long enough to fill the button.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("es-ES")]
    public void A_label_beside_an_icon_keeps_clear_of_it(string language)
    {
        using var h = GameHarness.AtRest(3, g => g.App.Store.SetString(SaveKeys.CurrLanguage, language));
        h.Click("Canvas_SettingsButton/SettingsButton");
        h.Seconds(0.6f);
        foreach (var (button, icon) in new[] { ("ConnectButton", "State"), ("LanguageButton", "Flag") })
        {
            var b = h.Object(button);
            var picture = b.Transform.Find(icon)!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
            var label = b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            var box = label.rectTransform.GetScreenRect();
            float drawn = label.GetLayout().Width * label.rectTransform.ParentRect!.ChildScale.X;
            float textLeft = box.Center.X - MathF.Min(drawn, box.Width) / 2;
            Assert.True(box.Left >= picture.Right && textLeft >= picture.Right,
                $"{language}: {button}'s label {box} (its text from {textLeft:0.#}) reaches its {icon} {picture}");
        }
    }

    /// <summary>The note under a dimmed anti-aliasing choice reads at its own size, on two lines where it needs them, in either language.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("es-ES")]
    public void The_dimmed_choices_note_is_not_shrunk_to_fit_one_line(string language)
    {
        using var h = GameHarness.AtRest(3, g => g.App.Store.SetString(SaveKeys.CurrLanguage, language));
        h.Click("Canvas_SettingsButton/SettingsButton");
        h.Seconds(0.4f);
        const string row = "Settings/Canvas_Settings/SettingsWindow/Panel/AntiAliasingRow";
        Quillomar.Engine.Rendering.Multisampling.OfferedByDriver = new[] { Quillomar.Engine.Rendering.AntiAliasing.Off, Quillomar.Engine.Rendering.AntiAliasing.X4 };
        var look = h.Object(row).GetComponent<Quillomar.Services.Settings_AntiAliasing>()!;
        look.Refresh();
        h.Object(row + "/Choices/X2").GetComponent<Button>()!.Press();
        h.Frames(2);
        var note = look.note!;
        Assert.True(note.GameObject.ActiveInHierarchy);
        var layout = note.GetLayout();
        Assert.True(layout.FontSize >= note.fontSize * 0.95f, $"{language}: the note is drawn at {layout.FontSize}, its size is {note.fontSize}");
        Assert.True(layout.Lines.Count <= 2, $"{language}: the note takes {layout.Lines.Count} lines");
    }
}
