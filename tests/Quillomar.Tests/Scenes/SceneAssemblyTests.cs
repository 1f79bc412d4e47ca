/*
 * Builds the home scene, a level and the editor, and asserts that Wires.Missing reports nothing in
 * them. GuideDialogues.Check is run on the home scene twice: with the shipped content, which must
 * give no messages, and with content broken on purpose, which must give exactly the expected ones.
 */
using Quillomar.Engine.Core;
using Quillomar.Missions;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;
using Quillomar.Tests.Level;
using Quillomar.Tests.Play;

namespace Quillomar.Tests.Looks;

/// <summary>Every scene the game builds, checked for what its assembly must connect.</summary>
public sealed class SceneAssemblyTests
{
    [Fact]
    public void EverySceneIsBuiltWithItsWiresAndTheControlsItsContentNames()
    {
        using (var home = GameHarness.Consented())
        {
            Assert.Empty(Wires.Missing(home.World));
            Assert.Empty(GuideDialogues.Check(home.World, WorldContent.Current));
            Assert.Equal(0, home.World.ErrorCount);
        }
        var (h, _) = PlayKit.Playing(level: 30);
        using (h)
        {
            // Makes sure the wires checked next are the level's and not the home scene's.
            Assert.Equal(1, h.World.Scenes.ActiveSceneIndex);
            Assert.Empty(Wires.Missing(h.World));
        }
        using var editor = new EditorFixture();
        Assert.Empty(Wires.Missing(editor.App.World));
    }

    [Fact]
    public void ADialogueNamingAControlTheHomeSceneLacksIsNamedByFileBubbleAndField()
    {
        using var h = GameHarness.Consented();
        var shipped = WorldContent.Current;
        // A shipped bubble serves as the base, so only the fields changed below should raise a
        // message.
        var bubble = shipped.Story[0][0];
        var broken = new WorldContent
        {
            Story = [[bubble, bubble with { CopyCat = "Canvas_Home/Home/NoSuchButton" }]],
            AfterLevel = [[bubble with { ReopenPrixie = "Canvas_Home/Home" }]], // there, but not a button
        };
        // The whole list is compared, so the wording and order of the messages count too.
        Assert.Equal(
        [
            "dialogues.json: story dialogue 0, bubble 1, \"copyCat\": no control 'Canvas_Home/Home/NoSuchButton' in the home scene",
            "dialogues.json: afterLevel dialogue 0, bubble 0, \"reopenPrixie\": no button 'Canvas_Home/Home' in the home scene",
        ], GuideDialogues.Check(h.World, broken));
    }
}
