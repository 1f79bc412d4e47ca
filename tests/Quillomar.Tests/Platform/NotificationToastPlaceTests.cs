/*
 * Checks where the toast card lands: in the upper half of the screen normally, and in the lower
 * half, below the window's title, when a window is open.
 */
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Platform;

public sealed class NotificationToastPlaceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACardOverAnOpenWindowComesAtTheFootOfTheScreenClearOfTheTitle(bool windowOpen)
    {
        using var h = GameHarness.AtRest();
        if (windowOpen)
        {
            h.Click("Canvas_SettingsButton/SettingsButton");
            // Gives the settings window time to open, since the card's place depends on it.
            h.Seconds(0.6f);
        }
        var toast = NotificationToast.instance!;
        toast.ShowMessage("Achievement unlocked!", "Newbie");
        h.Seconds(0.8f);
        var card = toast.card!.GetComponent<RectTransform>()!.GetScreenRect();
        // Only the height matters here. Y grows downwards, so a card whose Y is above half the
        // height lies in the lower half.
        var screen = card with { Y = 0, Height = h.World.ScreenSize.Y };
        // A card without height would make the place checks below mean little.
        Assert.True(card.Height > 0);
        if (windowOpen)
        {
            Assert.True(card.Y > screen.Height / 2, $"the card is at {card}");
            var title = UiWindows.Top!.GetComponentInChildren<Text>()!.rectTransform.GetScreenRect();
            Assert.True(card.Y >= title.Y + title.Height, "the card covers the window's title");
        }
        else Assert.True(card.Y + card.Height < screen.Height / 2, $"the card is at {card}");
    }
}
