using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.UI;
using InputKey = Quillomar.Engine.Input.Key;

namespace Quillomar.Ball;

/// <summary>
/// The tower screen's input: holding an arrow button, an arrow key or the pad's d-pad turns the
/// tower; letting go stops it. Also keeps the stage number shown. Escape / B belong to the window
/// stack, which closes the screen as the top window; the key is handed to it here too, so it is
/// decided where no event system runs.
/// </summary>
public sealed class TowerViewInput : Behaviour
{
    public TowerRotation? tower;
    public Button? left, right;
    public Text? number;
    private bool _held;

    protected override void Update()
    {
        var input = World.Input;
        if (tower != null)
        {
            bool r = (right?.IsPressed ?? false) || input.IsDown(InputKey.Right) || input.IsDown(PadButton.DpadRight);
            bool l = (left?.IsPressed ?? false) || input.IsDown(InputKey.Left) || input.IsDown(PadButton.DpadLeft);
            if ((r || l) && !_held)
            {
                _held = true;
                tower.PressedButton(r);
            }
            else if (!r && !l && _held)
            {
                _held = false;
                tower.UnpressedButton();
            }
            if (number != null) number.text = (tower.level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        WindowStack.Of(World).HandleBack(input);
    }

    protected override void OnDisable()
    {
        if (_held && tower != null && !tower.IsDestroyed) tower.UnpressedButton();
        _held = false;
    }
}
