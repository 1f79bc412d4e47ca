using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;

namespace Quillomar.Foundation;

/// <summary>
/// "currentLevel" as the game uses it. The stored number is the next level to play; a number below 0
/// (a damaged or hand-edited save) is read as 0, and one past the catalogue's end means every level is
/// done: it reads as the level count, never as a record of its own. The stored value itself is left as
/// it is (a later catalogue may have more levels); each mend is logged once a run.
/// </summary>
public static class SavedLevel
{
    // Once per run (each world its own): the home screen and the level read it again and again.
    private static readonly WorldValue<HashSet<(int stored, int count)>> Reported = new(() => new());

    /// <summary>The next level to play, within 0 to the catalogue's level count (every level done).</summary>
    public static int Read() => Read(FirebaseDataManager.instance?.allData);

    /// <inheritdoc cref="Read()"/>
    public static int Read(Level.AllLevels? catalogue) => Mend(PlayerPrefs.GetInt(SaveKeys.CurrentLevel), LevelCount(catalogue));

    /// <summary><paramref name="stored"/> brought within 0 to <paramref name="levelCount"/>.</summary>
    public static int Mend(int stored, int levelCount)
    {
        if (stored < 0)
        {
            Report(stored, levelCount, $"saved level {stored} is below 0; reading it as level 0");
            return 0;
        }
        if (stored > levelCount)
        {
            Report(stored, levelCount, $"saved level {stored} is past the last level ({levelCount - 1}); every level counts as done");
            return levelCount;
        }
        return stored;
    }

    /// <summary>True when <paramref name="level"/> (as read) means the whole catalogue is won.</summary>
    public static bool AllDone(int level) => level >= LevelCount(FirebaseDataManager.instance?.allData);

    // Without a catalogue to compare with, only the lower end can be mended.
    private static int LevelCount(Level.AllLevels? catalogue) => catalogue?.allLevels is { Length: > 0 } l ? l.Length : int.MaxValue;

    private static void Report(int stored, int count, string message)
    {
        var reported = Reported.Value;
        lock (reported)
            if (reported.Add((stored, count))) Log.Warn(message);
    }
}
