namespace Quillomar.Play;

public sealed partial class LevelEngine
{
    /// <summary>The records this attempt's win set (none before a win).</summary>
    public NewBests NewBests { get; private set; }

    private void RecordBests(int coins) => NewBests = PersonalBests.RecordWin(currentLevel, currTimeLeft, coins);

    /// <summary>The results claim a record only when the save kept it: a commit that failed beat nothing.</summary>
    private void KeepBestsIf(bool stored)
    {
        if (!stored) NewBests = NewBests with { TimeLeft = false, Coins = false };
    }
}
