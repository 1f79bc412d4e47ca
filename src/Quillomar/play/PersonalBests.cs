using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;

namespace Quillomar.Play;

/// <summary>A level's records: the most time left of a win and the most coins picked up in a win.</summary>
public readonly record struct LevelBest(float TimeLeft, int Coins);

/// <summary>What a win did to the level's records; <paramref name="First"/>: the level had none (its first win).</summary>
public readonly record struct NewBests(bool TimeLeft, bool Coins, bool First = false)
{
    public bool Any => TimeLeft || Coins;
    /// <summary>The win beat an earlier one's time left (a first win beats nothing).</summary>
    public bool BeatTime => TimeLeft && !First;
    public bool BeatCoins => Coins && !First;
}

/// <summary>
/// Each level's personal bests, kept in the save beside the rest of progress. A win writes them inside
/// its own transaction, so the record and the win are stored together or not at all.
/// </summary>
public static class PersonalBests
{
    /// <summary>The level's best, or null when it was never won.</summary>
    public static LevelBest? Of(int level)
    {
        string time = SaveKeys.BestTimeLeft(level), coins = SaveKeys.BestCoins(level);
        if (!PlayerPrefs.HasKey(time) && !PlayerPrefs.HasKey(coins)) return null;
        return new LevelBest(MathF.Max(0, PlayerPrefs.GetFloat(time)), Math.Max(0, PlayerPrefs.GetInt(coins)));
    }

    /// <summary>
    /// Takes a win into the records; which of them it beat. A record stored with the wrong type is left
    /// as it is (it is not ours to overwrite with a guess) and the log says so.
    /// </summary>
    public static NewBests RecordWin(int level, float timeLeft, int coins)
    {
        var store = PlayerPrefs.Store;
        bool first = Of(level) == null;
        string timeKey = SaveKeys.BestTimeLeft(level), coinsKey = SaveKeys.BestCoins(level);
        bool time = Beats(store, timeKey, StoreValueType.Float, () => timeLeft > store.GetFloat(timeKey));
        bool most = Beats(store, coinsKey, StoreValueType.Int, () => coins > store.GetInt(coinsKey));
        if (time) PlayerPrefs.SetFloat(timeKey, MathF.Max(0, timeLeft));
        if (most) PlayerPrefs.SetInt(coinsKey, Math.Max(0, coins));
        return new NewBests(time, most, first);
    }

    private static bool Beats(KeyValueStore store, string key, StoreValueType type, Func<bool> better)
    {
        var stored = store.TypeOf(key);
        if (stored == null) return true;
        if (stored != type)
        {
            Log.Warn($"the saved best {key} is not a number of the right kind; it is kept as it is");
            return false;
        }
        return better();
    }
}
