using System.Diagnostics.CodeAnalysis;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Storage;

/// <summary>
/// The store as game code calls it: static, always answering. The game sets <see cref="Store"/> on its
/// world at boot (tests set an in-memory one); the store belongs to that world and is gone with it.
/// A write the disk refuses (after the store's own retry) is logged, not thrown: the game's logic
/// reports no errors, and the store counts the failure (<see cref="KeyValueStore.FailureCount"/>) so the
/// player is told that progress is not being saved.
///
/// Writes that belong together go in one transaction, so a kill or a failed disk leaves all of them or
/// none: <c>PlayerPrefs.Transaction(() => { ... })</c>, or a <c>using</c> scope from
/// <see cref="BeginTransaction"/>. A transaction begun inside another joins it.
/// </summary>
public static class PlayerPrefs
{
    private static readonly WorldValue<KeyValueStore?> CurrentStore = new();

    /// <summary>The current world's store behind the facade. Reading it before the game has set one is a wiring error.</summary>
    [AllowNull]
    public static KeyValueStore Store
    {
        get => CurrentStore.Value ?? throw new InvalidOperationException(
            "PlayerPrefs.Store is not set: the game assigns the opened KeyValueStore at boot (tests assign KeyValueStore.InMemory()).");
        set => CurrentStore.Value = value;
    }

    public static bool HasStore => CurrentStore.Value != null;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);

    public static void SetInt(string key, int value) => Guard(s => s.SetInt(key, value));
    public static void SetFloat(string key, float value) => Guard(s => s.SetFloat(key, value));
    public static void SetString(string key, string value) => Guard(s => s.SetString(key, value));
    public static void DeleteKey(string key) => Guard(s => s.DeleteKey(key));
    public static void DeleteAll() => Guard(s => s.DeleteAll());
    public static void Save() => Store.Save();

    /// <summary>
    /// Adds to a counter (coins, boosters, statistics) and returns the new value, held within
    /// [<paramref name="min"/>, <paramref name="max"/>]: it stops at its limit, never wraps and never goes
    /// below the floor. When the write fails, the value as it was is returned.
    /// </summary>
    public static int AddInt(string key, int delta, int min = 0, int max = int.MaxValue)
    {
        var store = Store;
        try
        {
            return store.AddInt(key, delta, min, max);
        }
        catch (StoreException)
        {
            return store.GetInt(key); // the store has logged and counted the failure
        }
    }

    /// <summary>Runs <paramref name="body"/> with its writes committed together; false when they could not be stored.</summary>
    public static bool Transaction(Action body)
    {
        ArgumentNullException.ThrowIfNull(body);
        using var scope = BeginTransaction();
        body();
        return scope.Commit();
    }

    /// <summary>A <c>using</c> scope of writes committed together by <see cref="Scope.Commit"/>; leaving it without (an exception) drops them all.</summary>
    public static Scope BeginTransaction() => new(Store.BeginTransaction());

    /// <summary>A transaction of the facade: like <see cref="StoreTransaction"/>, but a failed commit is logged, not thrown.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly StoreTransaction _tx;

        internal Scope(StoreTransaction tx) => _tx = tx;

        /// <summary>True when the writes are stored (or, for an inner scope, joined the outer one).</summary>
        public bool Commit()
        {
            try
            {
                _tx.Commit();
                return true;
            }
            catch (StoreException)
            {
                return false; // the store has logged and counted the failure
            }
        }

        public void Dispose() => _tx?.Dispose();
    }

    private static void Guard(Action<KeyValueStore> write)
    {
        var store = Store;
        try
        {
            write(store);
        }
        catch (StoreException)
        {
            // The store has logged and counted it; the game goes on and the player is told.
        }
    }
}
