/*
 * Builds the home screen's window for the daily maze and paints the marks its week strip uses.
 * BuildDaily lays out one column from top to bottom and hands its texts, images and buttons to a
 * DailyWindow controller. The controller has to exist before the day cells and the two buttons,
 * since the cells fill its arrays and the buttons call its methods. The window ends up hidden and
 * registered on the bottom bar, so closing can go through the bar.
 */
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Home;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

public static partial class HomeWorld
{
    /// <summary>
    /// Above the lives windows (20) and below the toast (160), so a notification still shows over
    /// this window.
    /// </summary>
    public const int DailyOrder = 26;
    /// <summary>
    /// Passed both to BarWindow and to the controller; the two must get the same names, or the
    /// controller would ask for clips the window lacks.
    /// </summary>
    public const string DailyClipIn = "DailyIn", DailyClipOut = "DailyOut";

    /// <summary>"Today's maze": a window between the bars, as the missions are, opened by the bar's last button.</summary>
    private static DailyWindow BuildDaily(BotBar_Controller bar)
    {
        var canvas = Ui.Canvas("Canvas_Daily", DailyOrder);
        var window = BarWindow(canvas, "DailyWindow", DailyClipIn, DailyClipOut);

        var column = Ui.Rect(window, "Column", AnchorPreset.StretchCenter, new Vector2(1000, 0));
        var stack = column.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.SetPadding(24);
        stack.spacing = 18;
        stack.stretchChildren = false;
        stack.childAlignment = TextAnchor.UpperCenter;

        // The title keeps clear of the close button in the corner.
        LText(column, "Title", "DM_Title", AnchorPreset.Top, new Vector2(1000 - 2 * (WindowKit.CloseSize + 40), 110), fontSize: 80, bold: true);
        var date = Ui.Text(column, "Date", "", AnchorPreset.Top, new Vector2(900, 56), fontSize: 42, color: UiColors.TextDim, bold: true);

        // The map on a dark card, so the light caps of every look stand out.
        var frame = Ui.Image(column, "MapFrame", AnchorPreset.Top, new Vector2(420, 540), color: UiColors.NavyDark, radius: 28, shadow: true);
        frame.raycastTarget = false;
        var map = Ui.Image(frame, "Map", AnchorPreset.Stretch, Vector2.Zero);
        // A margin of 20 on each side leaves the map 380 by 500 inside the 420 by 540 card.
        map.rectTransform.Stretch(20, 20, 20, 20);
        map.preserveAspect = true;
        map.raycastTarget = false;

        var best = Ui.Text(column, "Best", "", AnchorPreset.Top, new Vector2(900, 76), fontSize: 60, color: UiColors.Gold, bold: true);
        var tries = Ui.Text(column, "Tries", "", AnchorPreset.Top, new Vector2(900, 48), fontSize: 38, color: UiColors.TextDim);
        LText(column, "Free", "DM_Free", AnchorPreset.Top, new Vector2(900, 48), fontSize: 36, color: UiColors.Green);

        // The last seven days, today on the right.
        LText(column, "WeekTitle", "DM_Week", AnchorPreset.Top, new Vector2(900, 50), fontSize: 38, color: UiColors.TextDim, bold: true);
        var strip = WindowKit.Row(column, "Week", 150, spacing: 12);
        // Created before the loop below, which writes into its day arrays by index.
        var controller = canvas.GameObject.AddComponent(new DailyWindow
        {
            window = window.GameObject,
            map = map,
            column = column,
            mapFrame = frame.rectTransform,
            dateText = date,
            bestText = best,
            triesText = tries,
            wonMark = DayMark(DayMarkKind.Won),
            triedMark = DayMark(DayMarkKind.Tried),
            noneMark = DayMark(DayMarkKind.None),
            clipIn = DailyClipIn,
            clipOut = DailyClipOut,
        });
        // Index 0 is the oldest day and the last index is today. Seven cells of 124 with six gaps
        // of 12 take 940, just inside the column's 952 between its paddings; widen a cell and the
        // row no longer fits.
        for (int i = 0; i < DailyWindow.Days; i++)
        {
            bool today = i == DailyWindow.Days - 1;
            var day = Ui.Image(strip, "Day" + i, AnchorPreset.Center, new Vector2(124, 150),
                color: today ? UiColors.NavyLight : UiColors.NavyDark.WithAlpha(0.8f), radius: 22);
            day.raycastTarget = false;
            if (today) { day.outlineWidth = 3; day.outlineColor = UiColors.Gold.WithAlpha(0.8f); }
            controller.dayNames[i] = Ui.Text(day, "Name", "", AnchorPreset.Top, new Vector2(116, 40), new Vector2(0, -8), fontSize: 30, color: today ? UiColors.Gold : UiColors.Text, bold: true);
            var mark = Ui.Image(day, "Mark", AnchorPreset.Center, new Vector2(52, 52), new Vector2(0, 2));
            mark.raycastTarget = false;
            controller.dayMarks[i] = mark;
            controller.dayBests[i] = Ui.Text(day, "Best", "", AnchorPreset.Bottom, new Vector2(116, 36), new Vector2(0, 8), fontSize: 26);
        }

        var buttons = WindowKit.Row(column, "Buttons", 140, spacing: 30);
        controller.playButton = LButton(buttons, "PlayButton", "TXT_Play", AnchorPreset.Center, new Vector2(400, 130), Vector2.Zero, controller.Play, UiColors.Green, 56);
        controller.watchButton = LButton(buttons, "WatchButton", "DM_Watch", AnchorPreset.Center, new Vector2(400, 130), Vector2.Zero, controller.Watch, Color.FromHex("#3C8CE5"), 48);

        // Closing goes through the bar, which keeps its pressed button in step.
        void Close()
        {
            // The bar only closes the window it opened last, so it is asked only when that was
            // this one's button; otherwise the controller closes the window itself.
            if (bar.lastWindowOpened == BotBar_Controller.EventsButton) bar.CloseLastWindow();
            else controller.OpenOrClose(false);
        }
        // The back action and the corner button share one path, so both leave the bar in the same
        // state.
        controller.onBack = Close;
        WindowKit.CloseButton(column, Close);
        window.GameObject.SetActive(false);
        bar.daily = controller;
        return controller;
    }

    /// <summary>
    /// The kind's name becomes part of the picture's name, as in "daily-mark-Won", which keeps the
    /// three pictures apart.
    /// </summary>
    private enum DayMarkKind { Won, Tried, None }

    /// <summary>A day of the strip: a gold disc with a tick when won, a blue ring when only tried, a faint dot when not played.</summary>
    private static Texture DayMark(DayMarkKind kind) => LevelIcons.Paint(64, "daily-mark-" + kind, (x, y) =>
    {
        // Distance from the picture's centre; 1 reaches the middle of an edge.
        float r = MathF.Sqrt(x * x + y * y);
        switch (kind)
        {
            case DayMarkKind.Won:
                if (r > 0.94f) return Color.Clear;
                // A tick: two strokes meeting low on the left.
                float a = LevelIcons.Seg(x, y, -0.45f, 0.02f, -0.12f, -0.32f), b = LevelIcons.Seg(x, y, -0.12f, -0.32f, 0.48f, 0.36f);
                // The nearer stroke decides: within 0.11 of it the pixel is tick, otherwise rim
                // beyond 0.82, otherwise gold. At (-0.12, -0.32), where the strokes meet, the
                // distance is 0, so it is tick; at (0.9, 0) it is rim.
                return MathF.Min(a, b) < 0.11f ? UiColors.NavyDark : r > 0.82f ? Color.FromHex("#C99A1E") : UiColors.Gold;
            case DayMarkKind.Tried:
                return r is > 0.62f and < 0.9f ? Color.FromHex("#5C8FE6") : Color.Clear;
            default:
                return r < 0.24f ? UiColors.TextDim.WithAlpha(0.45f) : Color.Clear;
        }
    }, kind);
}
