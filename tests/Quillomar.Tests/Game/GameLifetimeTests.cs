/*
 * Plays a game past consent, dirties the static state it shares with the rest of the process,
 * disposes it, then starts a second game and checks that none of that state came along. The first
 * game's random draws and settings controller are kept in locals declared outside its using block,
 * so the second game can be compared with them. The check for leftovers has to run between the
 * two, after the first is disposed and before the second fills the same statics again.
 */
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using Quillomar.Play;
using Quillomar.Services;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Game;

/// <summary>A game owns its services and single objects: a disposed one leaves nothing, the next starts clean.</summary>
public sealed class GameLifetimeTests
{
    /// <summary>
    /// Drawing advances the shared generator, so two results are equal only when both games reach
    /// this call from the same state. That is why both run 30 frames first.
    /// </summary>
    private static int[] Draws() => Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1000)).ToArray();

    private static void AssertNothingLeft()
    {
        Assert.False(World.HasCurrent);
        Assert.False(PlayerPrefs.HasStore);
        Assert.False(Localization.HasCurrent);
        Assert.False(GameSettings.HasCurrent);
        Assert.False(Analytics.HasSink);
        Assert.False(Device.HasCurrent);
        Assert.False(Notifications.HasCurrent);
        Assert.Null(FirebaseDataManager.instance);
        Assert.Null(LoadingScreen.instance);
        Assert.Null(Interscene_Sounds_Controller.instance);
        Assert.Null(Settings_Controller.instance);
        Assert.Null(GoogleAds.Instance);
        Assert.Null(BoostersScript.instance);
        Assert.Null(NotificationToast.instance);
        Assert.Null(RewardedVideoOverlay.instance);
        Assert.Equal(0, LevelEngine.Artefacts);
        Assert.False(LevelEngine.LevelEnded);
        Assert.Equal(new bool[3], BoostersScript.enabledBoosters);
    }

    [Fact]
    public void Games_made_one_after_another_share_no_store_settings_or_random_sequence()
    {
        int[] firstDraws;
        Settings_Controller firstSettings;
        using (var a = GameHarness.Consented())
        {
            a.Frames(30);
            firstDraws = Draws();
            firstSettings = Settings_Controller.instance!;
            firstSettings.SetLanguage(Localization.Spanish);
            PlayerPrefs.SetFloat(SaveKeys.Music, 0.25f);
            PlayerPrefs.SetInt(SaveKeys.Coins, 777);
            LevelEngine.Artefacts = 5;
            LevelEngine.LevelEnded = true;
            BoostersScript.enabledBoosters[1] = true;
            // Reseeds after the draws were taken, so a generator state carried into the next game
            // would show up as a different sequence there.
            GameRandom.InitState(99);
        }
        AssertNothingLeft();

        using var b = GameHarness.Consented();
        b.Frames(30);
        Assert.Equal(firstDraws, Draws());
        Assert.NotSame(firstSettings, Settings_Controller.instance);
        Assert.Same(b.App.Store, PlayerPrefs.Store);
        Assert.Equal(0, PlayerPrefs.GetInt(SaveKeys.Coins)); // the purse starts afresh (the home screen writes it at 0)
        // The fallback of 1 comes back when the key is absent, while a leaked 0.25 would fail
        // here.
        Assert.Equal(1f, PlayerPrefs.GetFloat(SaveKeys.Music, 1f));
        Assert.Equal(Localization.English, Localization.Current.CurrentCulture);
        Assert.Equal(0, LevelEngine.Artefacts);
        Assert.False(LevelEngine.LevelEnded);
        Assert.Equal(new bool[3], BoostersScript.enabledBoosters);
    }
}
