/*
 * Runs the game's world in a harness and checks the loading tips and the text tables behind them.
 * Each test builds its own GameHarness, disposed when the test ends, and finds the TipsController
 * in its world. The first test steers the tips through the saved progress number, the second
 * through the language in the environment, and the third compares the text keys in use with the
 * English and Spanish tables.
 */
using Quillomar.Foundation;
using Quillomar.Missions;
using Quillomar.Platform;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Missions;

public sealed class TipsTests
{
    [Fact]
    public void OnceEveryTipHasBeenShownEachLoadDrawsOneAndTheProgressStays()
    {
        using var h = new GameHarness();
        int count = h.World.FindObjectOfType<TipsController>()!.tips.Count;
        Assert.True(count >= 12);
        // A progress equal to the tip count means that no unseen tip is left. It is stored before
        // Restart, so that the restarted world starts from it.
        h.App.Store.SetInt(SaveKeys.TipsProgress, count);
        h.Restart();
        h.Frames(1);
        var tips = h.World.FindObjectOfType<TipsController>()!;
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            tips.NextTip();
            Assert.InRange(tips.Shown, 0, count - 1);
            Assert.Same(tips.tips[tips.Shown].icon, tips.tipImage!.sprite);
            seen.Add(tips.Shown);
        }
        // Two different tips in 40 draws are enough: a draw stuck on one tip fails, while chance
        // alone hardly ever does.
        Assert.True(seen.Count > 1);
        Assert.Equal(count, h.App.Store.GetInt(SaveKeys.TipsProgress));
    }

    [Fact]
    public void TheFirstTipFollowsALanguageTakenFromTheSystem()
    {
        // The system's form "es_ES.UTF-8" has to come out as the culture "es-ES", with a hyphen
        // and without the encoding.
        using var h = new GameHarness(env: new Dictionary<string, string> { ["LANG"] = "es_ES.UTF-8" });
        h.Frames(3);
        var tips = h.World.FindObjectOfType<TipsController>()!;
        Assert.Equal("es-ES", Localization.Current.CurrentCulture);
        // Only the start and the end of the text are compared, so the number after the # is left
        // open.
        Assert.StartsWith(Localization.Current.Get("TXT_Tip") + " #", tips.tipText!.text);
        Assert.EndsWith(Localization.Current.Get(tips.tips[tips.Shown].info), tips.tipText.text);
    }

    [Fact]
    public void EveryTipAndEveryWorldTextIsInBothLanguages()
    {
        using var h = new GameHarness();
        var loc = (Localization)Localization.Current;
        var en = loc.Table(Localization.English);
        var es = loc.Table(Localization.Spanish);
        foreach (var tip in h.World.FindObjectOfType<TipsController>()!.tips)
        {
            Assert.True(en.ContainsKey(tip.info), tip.info);
            Assert.True(es.ContainsKey(tip.info), tip.info);
            Assert.NotNull(tip.icon);
        }
        var content = WorldContent.Current;
        var keys = content.Missions.SelectMany(m => new[] { m.Title, m.Description })
            .Concat(content.Story.Concat(content.AfterLevel).SelectMany(d => d).SelectMany(b => new[] { b.Message, b.Answer }))
            .Concat(Enumerable.Range(0, 9).Select(s => "S" + s + "T"));
        // Empty keys are skipped, so a mission or a speech bubble may leave a text out.
        foreach (var key in keys.Where(k => k.Length > 0))
        {
            Assert.True(en.ContainsKey(key), $"en lacks {key}");
            Assert.True(es.ContainsKey(key), $"es-ES lacks {key}");
        }
    }
}
