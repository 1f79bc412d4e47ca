using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Platform;
using Quillomar.Services;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>
/// The game-services client's screens, built once with the first home scene and kept for the run:
/// the achievements list (a medal, a name, what it asks, a progress bar) and the leaderboard (the
/// board, the player's best and their ten best scores). Both open over the settings window.
/// </summary>
internal static class GameServicesWindows
{
    public const int Order = 55; // over the settings window, under the loading overlay
    private static readonly Vector2 PanelSize = new(960, 1560);
    private const float RowHeight = 190;

    public static void Build()
    {
        var canvas = Ui.Canvas("Canvas_GameServices", Order);
        var screens = canvas.GameObject.AddComponent<GameServicesScreens>(); // first: a duplicate goes before the rest wakes
        var gold = Medal(96, unlocked: true);
        var grey = Medal(96, unlocked: false);

        // ---- achievements ----
        var ach = Tall(canvas, "AchievementsWindow", "TXT_Achievements", screens.CloseAchievements, sides: 40);
        var panel = ach.Panel;
        var summary = Ui.Text(panel, "Summary", "", AnchorPreset.Top, new Vector2(760, 60), fontSize: Ui.SmallSize, color: UiColors.TextDim);
        var list = ListArea(panel, "List");
        var achOut = SignedOutNotice(panel, screens, list);

        screens.achievementsWindow = ach.Root;
        screens.achievementsList = list.content;
        screens.achievementsSummary = summary;
        screens.achievementsSignedOut = achOut;
        screens.buildAchievementRow = (parent, a, culture) => AchievementRow(parent, a, culture, a.Unlocked ? gold : grey);

        // ---- leaderboard ----
        var lb = Tall(canvas, "LeaderboardWindow", "TXT_Leaderboard", screens.CloseLeaderboard, sides: 60);
        var lbPanel = lb.Panel;
        WindowKit.Picture(lbPanel, "Trophy", new Vector2(150, 150), HomeChainIcons.Trophy(128));
        var boardTitle = Ui.Text(lbPanel, "BoardTitle", "", AnchorPreset.Top, new Vector2(820, 70), fontSize: 52, bold: true, color: UiColors.Gold);
        var boardDesc = Ui.Text(lbPanel, "BoardDescription", "", AnchorPreset.Top, new Vector2(820, 56), fontSize: Ui.SmallSize, color: UiColors.TextDim);
        var best = Ui.Text(lbPanel, "Best", "", AnchorPreset.Top, new Vector2(820, 80), fontSize: 56, bold: true);
        var scores = ListArea(lbPanel, "Scores");
        var lbOut = SignedOutNotice(lbPanel, screens, scores);

        screens.leaderboardWindow = lb.Root;
        screens.scoresList = scores.content;
        screens.boardTitle = boardTitle;
        screens.boardDescription = boardDesc;
        screens.bestScore = best;
        screens.leaderboardSignedOut = lbOut;
        screens.buildScoreRow = ScoreRow;
    }

    /// <summary>
    /// A window over the whole screen with a tall panel: the title, what the window adds to its column,
    /// and at the foot a list that takes the rest of the panel's height.
    /// </summary>
    private static WindowParts Tall(UiParent parent, string name, string titleKey, Action close, float sides)
    {
        var w = WindowKit.Window(parent, name, titleKey, PanelSize.X, onClose: close, titleSize: Ui.TitleSize, spacing: 16, padding: 40);
        var column = w.Column;
        column.fitContent = false;
        column.paddingLeft = column.paddingRight = sides;
        column.paddingBottom = 50;
        w.Body.sizeDelta = PanelSize;
        return w;
    }

    /// <summary>A scrolling list across the column that takes the room left at its foot.</summary>
    private static ScrollRect ListArea(UiParent column, string name)
    {
        var list = Ui.ScrollView(column, name, AnchorPreset.Top, Vector2.Zero, spacing: 16, padding: 10);
        list.GameObject.AddComponent(new LayoutElement { flexible = 1, stretchAcross = true });
        return list;
    }

    /// <summary>
    /// What shows in the list's place while the player is signed out: the message and the sign-in,
    /// in the middle of the room the list leaves. The list's frame goes while its rows do.
    /// </summary>
    private static GameObject SignedOutNotice(Image column, GameServicesScreens screens, ScrollRect list)
    {
        var box = Ui.Rect(column, "SignedOut", AnchorPreset.Top, new Vector2(820, 0));
        box.GameObject.AddComponent(new LayoutElement { flexible = 1 });
        var g = box.GameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 60;
        g.stretchChildren = false;
        g.childAlignment = TextAnchor.MiddleCenter;
        LText(box, "Message", "GS_SignedOut", AnchorPreset.Top, new Vector2(800, 240), color: UiColors.TextDim);
        LButton(box, "SignInButton", "GS_SignIn", AnchorPreset.Top, new Vector2(520, 150), Vector2.Zero, screens.SignInFromScreen);
        box.GameObject.SetActive(false);
        column.GameObject.AddComponent(new ShowWith { target = list.GameObject, with = list.content!.GameObject });
        return box.GameObject;
    }

    private static void AchievementRow(RectTransform parent, AchievementProgress a, string culture, Texture medal)
    {
        // A row is a button without an action, so arrows and the pad can walk the list and it scrolls along.
        var row = Ui.Button(parent, a.Info.Id, "", AnchorPreset.StretchTop, new Vector2(0, RowHeight), color: a.Unlocked ? UiColors.NavyLight : UiColors.NavyDark, radius: 28);
        row.highlightedColor = new Color(1.25f, 1.25f, 1.25f);
        var icon = Ui.Image(row, "Medal", AnchorPreset.Left, new Vector2(130, 130), new Vector2(26, 0));
        icon.texture = medal;
        icon.raycastTarget = false;
        var title = Ui.Text(row, "Title", a.Info.Title.In(culture), AnchorPreset.Stretch, Vector2.Zero, fontSize: 44, bold: true,
            color: a.Unlocked ? UiColors.Gold : UiColors.Text, align: TextAnchor.UpperLeft);
        title.rectTransform.Stretch(180, 18, 30, 118);
        var desc = Ui.Text(row, "Description", a.Info.Description.In(culture), AnchorPreset.Stretch, Vector2.Zero, fontSize: 32,
            color: UiColors.TextDim, align: TextAnchor.UpperLeft);
        desc.rectTransform.Stretch(180, 74, 30, 70);

        var track = Ui.Image(row, "Progress", AnchorPreset.Stretch, Vector2.Zero, color: new Color(0, 0, 0, 0.35f), radius: 13);
        track.rectTransform.Stretch(180, RowHeight - 56, 210, 30);
        track.raycastTarget = false;
        if (a.Fraction > 0)
        {
            var fill = Ui.Image(track, "Fill", AnchorPreset.Stretch, Vector2.Zero, color: a.Unlocked ? UiColors.Gold : UiColors.Green, radius: 13);
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillAmount = a.Fraction;
            fill.raycastTarget = false;
        }
        var count = Ui.Text(row, "Count", string.Format(CultureInfo.InvariantCulture, "{0} / {1}", a.Steps, a.Info.Steps),
            AnchorPreset.BottomRight, new Vector2(180, 50), new Vector2(-24, 18), fontSize: 32, bold: true, color: UiColors.TextDim, align: TextAnchor.MiddleRight);
        count.raycastTarget = false;
    }

    private static void ScoreRow(RectTransform parent, int rank, ScoreEntry s, string culture)
    {
        var row = Ui.Button(parent, "Score" + rank, "", AnchorPreset.StretchTop, new Vector2(0, 110), color: rank == 1 ? UiColors.NavyLight : UiColors.NavyDark, radius: 24);
        row.highlightedColor = new Color(1.25f, 1.25f, 1.25f);
        Ui.Text(row, "Rank", "#" + rank.ToString(CultureInfo.InvariantCulture), AnchorPreset.Left, new Vector2(120, 80), new Vector2(20, 0),
            fontSize: 44, bold: true, color: rank == 1 ? UiColors.Gold : UiColors.TextDim).raycastTarget = false;
        var label = string.Format(CultureInfo.InvariantCulture, Localization.Current.Get("GS_ScoreRow"), s.Score);
        Ui.Text(row, "Score", label, AnchorPreset.Left, new Vector2(380, 80), new Vector2(150, 0), fontSize: 44, align: TextAnchor.MiddleLeft).raycastTarget = false;
        var when = DateTimeOffset.FromUnixTimeMilliseconds((long)(s.At * 1000)).ToLocalTime().ToString("d", CultureInfo.GetCultureInfo(culture));
        Ui.Text(row, "Date", when, AnchorPreset.Right, new Vector2(300, 80), new Vector2(-24, 0), fontSize: 34, color: UiColors.TextDim, align: TextAnchor.MiddleRight).raycastTarget = false;
    }

    // ---- pictures ----------------------------------------------------------------------

    /// <summary>A round medal on two ribbon tails, with a star; grey and dimmed while locked.</summary>
    public static Texture Medal(int size, bool unlocked)
    {
        var rim = unlocked ? Color.FromHex("#C98A12") : Color.FromHex("#59627A");
        var face = unlocked ? Color.FromHex("#FFD75E") : Color.FromHex("#8A93A8");
        var shine = unlocked ? Color.FromHex("#FFF3C4") : Color.FromHex("#B5BCCB");
        var ribbon = unlocked ? Color.FromHex("#E5484D") : Color.FromHex("#3A4258");
        return LevelIcons.Paint(size, unlocked ? "medal-gold" : "medal-grey", (u, v) => MedalSample(u, v, rim, face, shine, ribbon), unlocked);
    }

    private static Color MedalSample(float u, float v, Color rim, Color face, Color shine, Color ribbon)
    {
        const float cy = -0.12f;
        float dx = u, dy = v - cy, r = MathF.Sqrt(dx * dx + dy * dy);
        if (r <= 0.74f)
        {
            if (r > 0.6f) return rim;
            if (InStar(dx / 0.42f, dy / 0.42f)) return Color.Lerp(shine, Color.White, 0.3f);
            float light = Math.Clamp(0.5f + 0.6f * (dy - dx) * 0.7f, 0, 1);
            return Color.Lerp(face, shine, light * 0.6f);
        }
        // Two ribbon tails above the medal, meeting behind it.
        if (v > 0.3f && v < 1f)
        {
            float w = 0.17f;
            float left = -0.28f + (v - 0.3f) * 0.35f, right = 0.28f - (v - 0.3f) * 0.35f;
            if (MathF.Abs(u - (left - 0.14f)) < w || MathF.Abs(u - (right + 0.14f)) < w)
                return Color.Lerp(ribbon, Color.Black, MathF.Abs(u) < 0.3f ? 0.25f : 0f);
        }
        return Color.Clear;
    }

    /// <summary>Whether (x, y) lies in a five-pointed star of outer radius 1 pointing up.</summary>
    private static bool InStar(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 1) return false;
        float a = MathF.Atan2(x, y); // 0 at the top
        float sector = MathF.Tau / 5;
        float k = MathF.Abs(((a % sector) + sector) % sector - sector / 2) / (sector / 2); // 1 at a point, 0 between
        float inner = 0.45f;
        float edge = inner + (1 - inner) * k * k * 0.6f + (1 - inner) * MathF.Pow(k, 6) * 0.4f;
        return r <= edge;
    }
}
