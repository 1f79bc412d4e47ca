/*
 * Takes the save away from under an open store and checks that later writes fail with an exception
 * and create no files. Each loss runs in a fresh parent directory that holds the data directory.
 * The parent is listed after the loss and again after two refused writes, so a directory or save
 * made anew below it would show.
 */
using Quillomar.Engine.Storage;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Engine.Storage;

public sealed class SaveLostTests
{
    // What can happen to the data directory while the game runs, given the directory's parent and the directory.
    public static TheoryData<string, Action<string, string>> Losses => new()
    {
        { "the directory deleted", (_, dir) => Directory.Delete(dir, recursive: true) },
        { "the directory moved away", (parent, dir) => Directory.Move(dir, Path.Combine(parent, "moved")) },
        { "the save replaced by another file", (parent, dir) =>
            {
                var other = Path.Combine(parent, "other");
                // Closed before the move, so a finished database with coins at 7 lands under the
                // save's own name: checking that the path exists would not notice the swap.
                using (var s = KeyValueStore.Open(other)) s.SetInt("coins", 7);
                File.Move(Path.Combine(other, KeyValueStore.FileName), Path.Combine(dir, KeyValueStore.FileName), overwrite: true);
            } },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void ASaveGoneWhileOpenStopsSavingSaysSoAndWritesNothingElsewhere(string what, Action<string, string> lose)
    {
        using var parent = new TempDir();
        var dir = parent.File("data");
        using var store = KeyValueStore.Open(dir);
        store.SetInt("coins", 100);
        Assert.Null(store.SaveLost);

        lose(parent.Path, dir);
        // Taken after the loss, because the loss itself changes the listing.
        var before = Directory.GetFileSystemEntries(parent.Path, "*", SearchOption.AllDirectories).Order().ToArray();
        Assert.Throws<StoreException>(() => store.SetInt("coins", 150));
        Assert.Throws<StoreException>(() => store.InTransaction(() => store.SetInt("level", 2)));

        Assert.True(store.SaveLost != null, what);
        Assert.Contains("was removed or replaced", store.LastFailure);
        // One for the plain write and one for the transaction.
        Assert.Equal(2, store.FailureCount);
        Assert.Equal(before, Directory.GetFileSystemEntries(parent.Path, "*", SearchOption.AllDirectories).Order().ToArray());
    }
}
