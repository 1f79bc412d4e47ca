/*
 * Builds the home screen's bottom bar: a backdrop along the bottom edge, a centred row of four
 * buttons, and the glow and lock tooltip that sit beside them. BuildBottomBar creates the
 * BotBar_Controller before the buttons, because their click handlers call it, and hands it the
 * finished button array after the loop. The label, icon and unlock-level arrays are read by the
 * same button index, so their order has to change together.
 */
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Home;
using Quillomar.Missions;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

public static partial class HomeWorld
{
    public const float BarHeight = 200;
    /// <summary>Per button of the bar, the level index from which it works.</summary>
    public static readonly int[] UnlockLevels = { int.MaxValue, 2, 4, 0 };
    /// <summary>
    /// Indexed like UnlockLevels and BarIcons; the button loop counts to 4, so another button needs
    /// an entry in each array and a higher count.
    /// </summary>
    private static readonly string[] BarLabels = { "TXT_Shop", "TXT_Missions", "TXT_Balls", "TXT_Events" };
    /// <summary>
    /// Names that HomeWorldIcons.Mission knows; a misspelt one would not fail but show a plain gold
    /// disc.
    /// </summary>
    private static readonly string[] BarIcons = { "coin", "star", "ball", "bolt" };

    private static BotBar_Controller BuildBottomBar(GameManager gm, WorldMap map, Missions_Controller missions)
    {
        var back = Ui.Panel(gm.GameObject, "BotBarBack", AnchorPreset.StretchBottom, new Vector2(0, BarHeight), radius: 0, color: UiColors.NavyDark);
        back.shadow = true;
        back.shadowOffset = new Vector2(0, 6);
        back.GameObject.AddComponent<BotBarSafeZone>();
        var topLine = Ui.Image(back, "TopLine", AnchorPreset.StretchTop, new Vector2(0, 6), color: UiColors.NavyLight);
        topLine.raycastTarget = false;
        // The buttons sit in a centred row as wide as the reference screen, however wide the window.
        var bar = Ui.Image(back, "BotBar", AnchorPreset.StretchCenter, new Vector2(1040, 0), color: Color.Clear);
        bar.raycastTarget = false;
        // Four buttons of 240 and three gaps of 16 take 1008, which fits the row's 1040.
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.stretchChildren = false;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.spacing = 16;
        var up = Flat("#243B6B", "bar-button");
        var down = Flat("#3E63B0", "bar-button-pressed");
        // The controller gets a clone of the levels, so writing to its array cannot change the
        // shared UnlockLevels.
        var controller = bar.GameObject.AddComponent(new BotBar_Controller { gm = gm, wm = map, missions = missions, unlockingLevel = (int[])UnlockLevels.Clone(), pressedButt = down, unpressedButt = up });
        var buttons = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one variable for all passes; without this copy every click would send
            // 4.
            int index = i;
            var b = Ui.Button(bar, "Button" + i, "", AnchorPreset.Center, new Vector2(240, 170), onClick: () => controller.ButtonClick(index), color: Color.White, radius: 34);
            (b.targetGraphic as Image)!.sprite = up;
            var icon = Ui.Image(b, "Icon", AnchorPreset.Top, new Vector2(92, 92), new Vector2(0, -14));
            icon.texture = HomeWorldIcons.Mission(BarIcons[i]);
            icon.raycastTarget = false;
            // The name "Label" is also the target of the ColorTrack below, so rename both
            // together.
            LText(b, "Label", BarLabels[i], AnchorPreset.Bottom, new Vector2(224, 54), new Vector2(0, 12), fontSize: 34, bold: true);
            var pulse = b.GameObject.AddComponent<Engine.Animation.Animation>();
            pulse.useUnscaledTime = true;
            // The first and last keys match in scale and colour, so the 0.9 s loop has no jump.
            pulse.clip = new AnimationClip("Attention", WrapMode.Loop)
                .Add(ScaleTrack.Uniform("", TrackBase.FromRest, Key.At(0f, 1f, Curve.EaseInOut), Key.At(0.45f, 1.1f, Curve.EaseInOut), Key.At(0.9f, 1f)))
                // The label glows gold as the button swells: a tint on the navy face itself would grey it
                // towards the locked buttons' look.
                .Add(new ColorTrack("Label", Key.At(0f, UiColors.Text, Curve.EaseInOut), Key.At(0.45f, UiColors.Gold, Curve.EaseInOut), Key.At(0.9f, UiColors.Text)));
            b.GameObject.AddComponent(new BotBarButtonLook { face = icon, normal = Color.White, pressed = Color.White });
            buttons[i] = b.GameObject;
        }
        // Child 4: the glow under a pressed button's window; child 5: the lock tooltip.
        var line = Ui.Image(bar, "Glow", AnchorPreset.StretchTop, new Vector2(0, 4), color: UiColors.Gold.WithAlpha(0.0f));
        line.raycastTarget = false;
        // Without this the row's layout group would place the glow as a fifth item and push the
        // buttons aside.
        line.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var tip = Ui.Rect(bar, "LockTooltip", AnchorPreset.Bottom, new Vector2(360, 110), new Vector2(0, BarHeight + 10));
        tip.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var bubble = Ui.Panel(tip, "Bubble", AnchorPreset.Stretch, Vector2.Zero, color: UiColors.Navy, radius: 30);
        bubble.raycastTarget = false;
        bubble.outlineWidth = 3; bubble.outlineColor = UiColors.Gold;
        var lockIcon = Ui.Image(bubble, "Lock", AnchorPreset.Left, new Vector2(70, 70), new Vector2(14, 0));
        lockIcon.texture = HomeWorldIcons.Mission("lock");
        lockIcon.raycastTarget = false;
        Ui.Image(bubble, "Pointer", AnchorPreset.Bottom, new Vector2(28, 28), new Vector2(0, -12), color: UiColors.Gold, radius: 6).raycastTarget = false;
        // The left inset of 92 clears the lock icon, which ends at 14 + 70 = 84.
        Ui.Text(bubble, "Text", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 40, bold: true).rectTransform.Stretch(92, 6, 16, 6);
        var tipAnim = tip.GameObject.AddComponent<Engine.Animation.Animation>();
        tipAnim.useUnscaledTime = true;
        // Pops up in 0.28 s with a small overshoot, holds until 1.8 s and shrinks away by 2.1 s;
        // the object then switches itself off, back to the hidden state it starts in.
        tipAnim.clip = new AnimationClip("Tooltip").Add(ScaleTrack.Uniform("", Key.At(0f, 0f, Curve.EaseOut), Key.At(0.18f, 1.1f), Key.At(0.28f, 1f), Key.At(1.8f, 1f, Curve.EaseIn), Key.At(2.1f, 0f))).DeactivateAtEnd();
        tip.GameObject.SetActive(false);
        controller.buttons = buttons;
        BuildDaily(controller);
        return controller;
    }
}
