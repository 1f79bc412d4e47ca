/*
 * Checks which shared sounds play at a button click and at a scene switch. The sources sit in one
 * array on a singleton controller and are picked by its index constants, so a test acts through
 * the harness and then asks whether the source at an index is playing.
 */
using Quillomar.Foundation;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.FoundationSounds;

public sealed class SharedSoundsTests
{
    private static bool Playing(int index) => Interscene_Sounds_Controller.instance!.sounds[index].isPlaying;

    [Fact]
    public void Every_button_the_player_sees_clicks_and_a_clear_tap_area_does_not()
    {
        var (h, e) = ToLevel(0);
        using var _ = h;
        // The intro's tap-anywhere area speeds it up without a click.
        h.Frames(10);
        // A click made on the way to the level may still be sounding. It is stopped so that the
        // check after the tap hears that tap alone.
        Interscene_Sounds_Controller.instance!.sounds[Interscene_Sounds_Controller.ButtonSound].Stop();
        h.Click("Canvas_Level/LevelIntro/SkipButton");
        Assert.False(Playing(Interscene_Sounds_Controller.ButtonSound));
        PastIntro(h, e);
        h.Until(() => Shown(h, "Canvas_Level/TutorialWindow"), 60, "the tutorial");
        h.Click("Canvas_Level/TutorialWindow/Panel/ContinueButton"); // "Got it!"
        Assert.True(Playing(Interscene_Sounds_Controller.ButtonSound));
    }

    [Fact]
    public void A_scene_switch_sounds_its_curtain_closing_then_opening_and_the_level_start_whooshes_once()
    {
        using var h = GameHarness.Consented();
        h.Frames(3);
        var shared = Interscene_Sounds_Controller.instance!;
        FirebaseDataManager.instance!.PrepareCurrentLevel(1);
        LoadingScreen.instance!.LoadLevel(1);
        Assert.True(Playing(Interscene_Sounds_Controller.SceneSwitchSound));
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 1, 120, "level scene");
        h.Until(() => Playing(Interscene_Sounds_Controller.SceneRevealSound), 10, "the curtain opening");
        // Closing and opening have to differ in their clips, not just in their places in the
        // array.
        Assert.NotSame(shared.sounds[Interscene_Sounds_Controller.SceneSwitchSound].clip, shared.sounds[Interscene_Sounds_Controller.SceneRevealSound].clip);
        // Of the sounds around a level's start, only the intro's is the whoosh.
        var intro = h.Object("Canvas_Level/LevelIntro").GetComponent<Quillomar.Engine.Audio.AudioSource>()!;
        Assert.Same(Quillomar.Engine.Audio.SoundBank.Whoosh, intro.clip);
        // No shared source holds the whoosh, so the intro's own source is the one place it can
        // come from, and it is not heard twice.
        Assert.DoesNotContain(shared.sounds, s => ReferenceEquals(s.clip, intro.clip));
    }
}
