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
}
