using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Input;
using Quillomar.Engine.UI;
using Quillomar.Platform;

namespace Quillomar.Replays;

/// <summary>
/// A recording played in the window: the recorded frames run at the window's pace (1×, 2× or 4×), none
/// while paused, and a bar at the foot of the window says where the replay stands. The viewer's keys
/// never reach the game: it gets only what was recorded. Space / A pauses, Up / RB goes faster, Down /
/// LB slower, R / Y starts again from the top, Escape / B closes.
/// </summary>
public sealed class ReplayWindow
{
    public static readonly int[] Speeds = [1, 2, 4];
    /// <summary>Recorded frames run at most this many to a window frame (a long stall is not caught up).</summary>
    public const int MaxFramesPerDraw = 8;

    private readonly ReplayPlayer _player;
    private int _speed;
    private float _backlog;
    private bool _asked;
    private Text? _status, _help;

    public ReplayWindow(ReplayPlayer player) { _player = player; }

    public int Speed => Speeds[_speed];
    public bool Paused { get; private set; }

    /// <summary>The viewer's controls, read from the devices before each window frame.</summary>
    public void Controls(World world)
    {
        var i = world.Input;
        if (i.BackPressed) { world.Quit(); return; }
        if (i.WasPressed(Key.Space) || i.WasPressed(PadButton.A)) Paused = !Paused;
        if (i.WasPressed(Key.Up) || i.WasPressed(PadButton.RightShoulder)) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (i.WasPressed(Key.Down) || i.WasPressed(PadButton.LeftShoulder)) _speed = Math.Max(_speed - 1, 0);
        if (i.WasPressed(Key.R) || i.WasPressed(PadButton.Y)) Restart();
    }

    public void Restart()
    {
        _player.Rewind();
        _asked = false;
        _backlog = 0;
    }

    /// <summary>One window frame of <paramref name="realDt"/> seconds; how many recorded frames it ran.</summary>
    public int RunFrames(float realDt, Action? draw)
    {
        var world = _player.World;
        EnsureBar(world);
        if (!_player.Started)
        {
            // Until the attempt begins (home, the loading curtain), the game runs on the window's clock with no input.
            if (!_asked && _player.CanStart) { _player.StartLevel(); _asked = true; }
            world.Input.BeginFrame();
            world.Input.Apply(InputFrame.Idle);
            UpdateBar();
            world.RunFrame(realDt, draw);
            return 0;
        }
        // Sound only at 1×: sped up it would pile up.
        world.Audio.MasterVolume = Paused || Speed != 1 ? 0 : 1;
        int count = 0;
        if (!Paused && !_player.Finished)
        {
            _backlog += realDt * Speed;
            // How many recorded frames this window frame takes, so that the last of them is drawn.
            float left = _backlog;
            for (int k = _player.FramesPlayed; k < _player.FrameCount && count < MaxFramesPerDraw; k++)
            {
                float dt = _player.Recording.Frames[k].Dt;
                if (left < dt) break;
                left -= dt;
                count++;
            }
            _backlog = count == MaxFramesPerDraw ? 0 : left;
        }
        UpdateBar();
        for (int k = 0; k < count; k++) _player.Step(k == count - 1 ? draw : null);
        if (count == 0) draw?.Invoke();
        return count;
    }

    /// <summary>Plays <paramref name="player"/>'s recording in a window until the viewer closes it.</summary>
    public static void Show(ReplayPlayer player, int speed = 1, string? screenshot = null, int? frames = null)
    {
        var view = new ReplayWindow(player) { _speed = Math.Max(0, Array.IndexOf(Speeds, speed)) };
        var screen = player.Recording.Start.Screen;
        var host = new WindowHost(player.World)
        {
            Width = (int)MathF.Max(320, screen.X),
            Height = (int)MathF.Max(320, screen.Y),
            Title = "Quillomar",
            BeforeFrame = view.Controls,
            ScreenshotPath = screenshot,
            ScreenshotAfterFrames = frames ?? 1,
        };
        host.RunFrames = (dt, draw) => view.RunFrames(dt, draw);
        host.Run();
    }

    private void EnsureBar(World world)
    {
        if (_status != null) return;
        var canvas = Ui.Canvas("ReplayBar", Scenes.SceneKit.OverlayOrder + 10, withEventSystem: false);
        world.DontDestroyOnLoad(canvas.GameObject);
        var bar = Ui.Image(canvas, "Bar", AnchorPreset.StretchBottom, new Vector2(0, 150), color: UiColors.Navy.WithAlpha(0.86f));
        bar.raycastTarget = false;
        _status = Ui.Text(bar, "Status", "", AnchorPreset.StretchTop, new Vector2(-40, 80), new Vector2(0, -8), fontSize: Ui.BodySize, color: UiColors.Gold, bold: true);
        _help = Ui.Text(bar, "Help", "", AnchorPreset.StretchBottom, new Vector2(-40, 56), new Vector2(0, 10), fontSize: Ui.SmallSize, color: UiColors.TextDim);
        _status.raycastTarget = false;
        _help.raycastTarget = false;
    }

    private void UpdateBar()
    {
        if (_status == null || _help == null) return;
        var loc = Localization.Current;
        var rec = _player.Recording;
        string level = (rec.Start.Level + 1).ToString(CultureInfo.InvariantCulture);
        string state = !_player.Started ? loc.Get("RP_Loading")
            : _player.Finished ? (_player.Outcome.Won ? loc.Get("RP_Won") : loc.Get("RP_Failed"))
            : Paused ? loc.Get("RP_Paused")
            : Speed.ToString(CultureInfo.InvariantCulture) + "×";
        _status.text = loc.Get("RP_Title").Replace("{0}", level, StringComparison.Ordinal) + "  ·  " + state;
        _help.text = loc.Get("RP_Help");
    }
}
