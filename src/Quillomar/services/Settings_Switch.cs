using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// A settings row with two buttons, off and on, the one in force gold (as the anti-aliasing row shows
/// its choice). A press applies at once; <see cref="read"/> says what is in force, so a change made
/// elsewhere (F11 for full screen) shows the next time the row is seen, and at once while it is.
/// </summary>
public sealed class Settings_Switch : Behaviour
{
    /// <summary>[0] off, [1] on.</summary>
    public Button[] buttons = Array.Empty<Button>();
    public Func<bool> read = () => false;
    public Action<bool> write = _ => { };

    private bool _shown;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (read() != _shown) Refresh();
    }

    /// <summary>A button's press: off (false) or on (true).</summary>
    public void Choose(bool on)
    {
        if (read() != on) write(on);
        Refresh();
    }

    public void Refresh()
    {
        _shown = read();
        for (int i = 0; i < buttons.Length && i < 2; i++) Scenes.WindowKit.ShowChosen(buttons[i], (i == 1) == _shown);
    }
}
