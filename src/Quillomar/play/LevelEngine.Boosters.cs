using System.Collections;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using Quillomar.Services;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Play;

// The boosters chosen before the level, applied for the whole attempt as the intro ends.
public sealed partial class LevelEngine
{
    public const int ShieldCount = 4;
    public const float ShieldsIdleDelay = 2f;
    /// <summary>The hit flash while shields stand: a hit they take flashes gold, not red.</summary>
    public static readonly Color ShieldFlashColor = new(1f, 0.9f, 0f, 1f);
    /// <summary>The clock's figures while the time stands frozen, the ice of its icon.</summary>
    public static readonly Color FrozenTimerColor = Color.FromHex("#7FE3FF");

    /// <summary>
    /// Applies every selected booster (0 time freeze, 1 shields, 2 magnet), takes one of each from the
    /// stock, clears the selection and records the use. Once per attempt, at the end of the intro.
    /// </summary>
    public void EnablePowerUps()
    {
        var chosen = BoostersScript.enabledBoosters;
        for (int i = 0; i < chosen.Length && i < 3; i++)
        {
            if (!chosen[i]) continue;
            Analytics.LogEvent("Used_Booster", ("Level", currentLevel));
            switch (i)
            {
                case 0:
                    frozenUi?.SetActive(true);
                    frozenBallEffect?.SetActive(true);
                    if (timerIcon != null && frozenTimerIcon != null) timerIcon.sprite = frozenTimerIcon;
                    if (timerText != null) timerText.color = FrozenTimerColor;
                    timeFreeze = true;
                    TakeOne(0);
                    chosen[0] = false;
                    frozenUi?.GetComponent<AudioSource>()?.Play();
                    break;
                case 1:
                    if (shieldsParent != null)
                    {
                        shieldsParent.SetActive(true);
                        shieldsParent.GetComponent<Anim>()?.Play("ShieldsAnimIn");
                    }
                    shieldStartSound?.Play();
                    StartCoroutine(WaitForShieldInAnim());
                    shieldsAmount = ShieldCount;
                    if (damageImage?.GetComponent<Image>() is { } flash) flash.color = ShieldFlashColor;
                    TakeOne(1);
                    chosen[1] = false;
                    break;
                case 2:
                    magnetEffect?.SetActive(true);
                    TakeOne(2);
                    chosen[2] = false;
                    break;
            }
            PlayerPrefs.SetInt(SaveKeys.UsedBoosters, PlayerPrefs.GetInt(SaveKeys.UsedBoosters) + 1);
            foreach (var id in GPGSIds.BoosterAchievements) PlayGamesScript.IncrementAchievement(id, 1);
        }
    }

    // The window lets only a booster with stock be chosen, so the stock is lowered as it stands.
    private static void TakeOne(int booster) =>
        PlayerPrefs.SetInt(SaveKeys.Booster(booster), PlayerPrefs.GetInt(SaveKeys.Booster(booster)) - 1);

    /// <summary>The shields settle into their idle sway once they have come in.</summary>
    public IEnumerator WaitForShieldInAnim()
    {
        yield return new WaitForSeconds(ShieldsIdleDelay);
        if (shieldsParent != null && shieldsParent.ActiveSelf) shieldsParent.GetComponent<Anim>()?.Play("ShieldsAnim");
    }
}
