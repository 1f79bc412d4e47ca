/*
 * Lays out the rewarded-video player and hands its pieces to the two components that use them:
 * RewardedVideoOverlay on the canvas object and VideoClipView on the player root below it. Build
 * first gets a picture and a route from Maze, both worked out from one grid of openings, so that
 * coins, ball and glow placed on route points land on the drawn corridors. It then adds the
 * controls, fills in the components' fields and leaves the player root switched off. No animation
 * or countdown runs here; this code only sets the starting state.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Services;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>
/// The desktop's rewarded video: a full-window player over everything, with a short clip of the game
/// (a ball rolling through a little maze and picking up coins), a countdown ring, a close control and
/// a progress bar along the foot. Built once; later home scenes' copies remove themselves.
/// </summary>
internal static class VideoClip
{
    /// <summary>
    /// Odd, so that Cells / 2 is a true middle column: 7 gives column 3, whose centre lies at x =
    /// 0. The way in and the way out both use that column.
    /// </summary>
    public const int Cells = 7;
    /// <summary>
    /// Side of the square maze in canvas units. One cell is 900 / 7, about 128.6, and the coins,
    /// ball, glow and route points all scale from it.
    /// </summary>
    public const float MazeSize = 900f;
    /// <summary>
    /// A fixed seed repeats the same draws, so each build carves the same maze. Another value
    /// changes the route, and with it the number of coins.
    /// </summary>
    private const int MazeSeed = 20261224;

    private static readonly Color Wall = Color.FromHex("#F4E7C8");
    private static readonly Color Floor = Color.FromHex("#1F4E5F");
    private static readonly Color FloorLight = Color.FromHex("#2D6B7E");

    public static void Build()
    {
        var canvas = Ui.Canvas("Canvas_Video", HomeBoosters.VideoOrder);
        var overlay = canvas.GameObject.AddComponent<RewardedVideoOverlay>(); // first: a duplicate goes before the rest wakes
        var root = Ui.Fill(canvas, "Player");
        var bg = Ui.Image(root, "Background", AnchorPreset.Stretch, Vector2.Zero);
        bg.texture = Gradient(Color.FromHex("#3A1C6B"), Color.FromHex("#0B1530"), "video-sky");
        bg.raycastTarget = true; // nothing behind the video can be pressed

        var clip = root.GameObject.AddComponent<VideoClipView>();
        var title = LText(root, "Title", "TXT_Title", AnchorPreset.Top, new Vector2(900, 170), new Vector2(0, -170), fontSize: 130, color: UiColors.Gold, bold: true);
        title.outline = true;
        clip.title = title;

        // The maze, with its start pad at the foot and its end pad at the top.
        var (texture, path) = Maze();
        var maze = Ui.Image(root, "Maze", AnchorPreset.Center, new Vector2(MazeSize, MazeSize), new Vector2(0, 40), radius: 36, shadow: true);
        maze.texture = texture;
        maze.raycastTarget = false;
        float cell = MazeSize / Cells;
        // Route points are measured from the maze's centre, so they serve directly as positions
        // for children anchored there; the last point is the exit cell.
        var end = Ui.Image(maze, "EndGlow", AnchorPreset.Center, new Vector2(cell * 1.3f, cell * 1.3f), path[^1]);
        end.texture = TextureFactory.RadialDisc(64, Color.FromHex("#FFE27A"), Color.FromHex("#FFE27A").WithAlpha(0), 1f);
        end.raycastTarget = false;
        clip.endGlow = end.rectTransform;

        var coinTex = LevelIcons.Coin(96);
        var coins = new List<RectTransform?>();
        var coinAt = new List<int>();
        // A coin on each third route point, leaving out the first two and the last. A route of 15
        // points gets coins at 2, 5, 8 and 11; 14 is the exit and stays free for the glow.
        for (int i = 2; i < path.Length - 1; i += 3)
        {
            var c = Ui.Image(maze, "Coin" + coins.Count, AnchorPreset.Center, new Vector2(cell * 0.5f, cell * 0.5f), path[i]);
            c.texture = coinTex;
            c.raycastTarget = false;
            coins.Add(c.rectTransform);
            coinAt.Add(i);
        }
        // The two arrays run in step: coins[k] lies on path[coinAt[k]]. Adding, dropping or
        // reordering coins must change both.
        clip.coins = coins.ToArray();
        clip.coinAt = coinAt.ToArray();
        clip.path = path;

        // At 0.62 of a cell the ball is about 80 units wide and fits the corridor, which is about
        // 100 wide once the walls on both sides are taken off.
        var ball = Ui.Image(maze, "Ball", AnchorPreset.Center, new Vector2(cell * 0.62f, cell * 0.62f), path[0]);
        ball.texture = RoundBall(Ball.BallSkins.Get(0)!, 0);
        ball.raycastTarget = false;
        clip.ball = ball.rectTransform;

        var counter = Ui.Image(root, "CoinCounter", AnchorPreset.Center, new Vector2(300, 100), new Vector2(0, 600), color: UiColors.NavyDark.WithAlpha(0.8f), radius: 50);
        counter.raycastTarget = false;
        var counterIcon = Ui.Image(counter, "Icon", AnchorPreset.Left, new Vector2(84, 84), new Vector2(14, 0));
        counterIcon.texture = coinTex;
        counterIcon.raycastTarget = false;
        clip.coinCount = Ui.Text(counter, "Count", "0", AnchorPreset.Stretch, Vector2.Zero, fontSize: 60, color: UiColors.Gold, bold: true);
        clip.coinCount.rectTransform.Stretch(100, 6, 20, 6);

        clip.lineA = LText(root, "LineA", "VID_Line0", AnchorPreset.Bottom, new Vector2(960, 150), new Vector2(0, 290), fontSize: 64, bold: true).GameObject;
        // Takes the same place and size as LineA, so the two would overlap if both were shown
        // together.
        clip.lineB = LText(root, "LineB", "VID_Line1", AnchorPreset.Bottom, new Vector2(960, 150), new Vector2(0, 290), fontSize: 64, color: UiColors.Gold, bold: true).GameObject;

        // The player's controls: close at the top left, the seconds left at the top right.
        var close = Ui.Button(root, "CloseButton", "×", AnchorPreset.TopLeft, new Vector2(120, 120), new Vector2(40, -40), overlay.Close, UiColors.NavyDark.WithAlpha(0.85f), 76, radius: 60);
        // Relies on the button having a child named "Text" that carries a Text component; without
        // it the build stops here with an exception.
        close.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.rectTransform.Stretch(0, 0, 0, 8);
        LText(root, "CloseHint", "VID_CloseHint", AnchorPreset.TopLeft, new Vector2(640, 110), new Vector2(180, -45), fontSize: 46, color: UiColors.Text, align: TextAnchor.MiddleLeft);
        var ringBack = Ui.Ring(root, "RingBack", AnchorPreset.TopRight, 130, new Vector2(-40, -35), 1f, UiColors.NavyDark.WithAlpha(0.85f), 1f);
        var ring = Ui.Ring(ringBack, "Ring", AnchorPreset.Center, 118, Vector2.Zero, 1f, UiColors.Gold, 0.2f);
        var seconds = Ui.Text(ringBack, "Seconds", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 60, bold: true);
        seconds.rectTransform.Stretch(10, 10, 10, 16);

        // The earned reward, over the foot of the clip.
        var banner = Ui.Panel(root, "Rewarded", AnchorPreset.Bottom, new Vector2(760, 130), new Vector2(0, 120), color: UiColors.Green, radius: 70);
        banner.raycastTarget = false;
        LText(banner, "Text", "VID_Rewarded", AnchorPreset.Stretch, Vector2.Zero, fontSize: 60, bold: true).rectTransform.Stretch(30, 10, 30, 14);
        banner.GameObject.SetActive(false);

        var track = Ui.Image(root, "Progress", AnchorPreset.StretchBottom, new Vector2(-80, 18), new Vector2(0, 50), color: UiColors.NavyDark, radius: 9);
        track.raycastTarget = false;
        var fill = Ui.Image(track, "Fill", AnchorPreset.Stretch, Vector2.Zero, color: UiColors.Gold, radius: 9);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.raycastTarget = false;

        overlay.root = root.GameObject;
        overlay.closeButton = close;
        overlay.countdownText = seconds;
        overlay.countdownRing = ring;
        overlay.progressFill = fill;
        overlay.rewardBanner = banner.GameObject;
        overlay.clip = clip;
        // Only the player root is switched off. The overlay component sits on the canvas object
        // above it, so it is not switched off along with what it has to show.
        root.GameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the maze picture and the centres of the cells on the way through, ordered from the
    /// bottom entrance to the top exit.
    /// </summary>
    private static (Texture, Vector2[]) Maze()
    {
        // A perfect maze by depth-first carving, from its own seed (the game's draws stay untouched).
        var rng = new Random(MazeSeed);
        // True means no wall on that side of the cell. A passage is stored twice, once from each
        // cell, and y grows upwards.
        var open = new bool[Cells, Cells, 4]; // 0 up, 1 right, 2 down, 3 left
        var seen = new bool[Cells, Cells];
        var stack = new Stack<(int x, int y)>();
        int[] dx = { 0, 1, 0, -1 }, dy = { 1, 0, -1, 0 };
        stack.Push((Cells / 2, 0));
        seen[Cells / 2, 0] = true;
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            var options = new List<int>();
            for (int d = 0; d < 4; d++)
            {
                int nx = x + dx[d], ny = y + dy[d];
                if (nx >= 0 && ny >= 0 && nx < Cells && ny < Cells && !seen[nx, ny]) options.Add(d);
            }
            // A dead end steps back to the cell before it and tries again from there. The stack
            // empties only when no cell on it has an unseen neighbour, by which time the whole
            // grid has been reached.
            if (options.Count == 0) { stack.Pop(); continue; }
            int dir = options[rng.Next(options.Count)];
            int ax = x + dx[dir], ay = y + dy[dir];
            open[x, y, dir] = true;
            // The same passage seen from the neighbour: going right (1) also opens its left side,
            // (1 + 2) % 4 = 3.
            open[ax, ay, (dir + 2) % 4] = true;
            seen[ax, ay] = true;
            stack.Push((ax, ay));
        }
        open[Cells / 2, 0, 2] = true;          // the way in
        open[Cells / 2, Cells - 1, 0] = true;  // the way out

        // The way through, breadth first.
        var from = new (int x, int y)?[Cells, Cells];
        var queue = new Queue<(int x, int y)>();
        queue.Enqueue((Cells / 2, 0));
        // The start is its own predecessor, which marks it as visited and gives the walk back
        // below its stopping point.
        from[Cells / 2, 0] = (Cells / 2, 0);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            for (int d = 0; d < 4; d++)
            {
                int nx = x + dx[d], ny = y + dy[d];
                // The bounds checks matter even for open sides, because the way in and the way out
                // lead off the grid.
                if (!open[x, y, d] || nx < 0 || ny < 0 || nx >= Cells || ny >= Cells || from[nx, ny] != null) continue;
                from[nx, ny] = (x, y);
                queue.Enqueue((nx, ny));
            }
        }
        var way = new List<Vector2>();
        var at = (x: Cells / 2, y: Cells - 1);
        float cell = MazeSize / Cells;
        Vector2 Centre((int x, int y) c) => new((c.x + 0.5f) * cell - MazeSize / 2, (c.y + 0.5f) * cell - MazeSize / 2);
        while (true)
        {
            way.Add(Centre(at));
            // Never null here: carving joins all the cells, so the search has reached the exit and
            // each cell before it.
            var prev = from[at.x, at.y]!.Value;
            if (prev == at) break;
            at = prev;
        }
        way.Reverse();

        const int size = 280;
        var t = new Texture(size, size, "video-maze") { Mipmaps = false };
        t.FillLazily((px, py) =>
        {
            // Samples pixel centres in cell units and turns y over, since row 0 is the top of the
            // picture. For py = 0, v is 279.5 / 280 * 7 = 6.9875, which falls in the top row of
            // cells, 6.
            float u = (px + 0.5f) / size * Cells, v = (size - py - 0.5f) / size * Cells;
            int cx = Math.Min((int)u, Cells - 1), cy = Math.Min((int)v, Cells - 1);
            float lx = u - cx, ly = v - cy;
            const float w = 0.11f;
            bool wall = (ly > 1 - w && !open[cx, cy, 0]) || (lx > 1 - w && !open[cx, cy, 1])
                || (ly < w && !open[cx, cy, 2]) || (lx < w && !open[cx, cy, 3])
                || ((lx < w || lx > 1 - w) && (ly < w || ly > 1 - w)); // the posts at the corners
            if (wall) return Wall;
            return (cx + cy) % 2 == 0 ? Floor : FloorLight;
        });
        return (t, way.ToArray());
    }
}
