using System.Diagnostics.CodeAnalysis;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Storage;

/// <summary>
/// The store as game code calls it: static, always answering. The game sets <see cref="Store"/> on its
/// world at boot (tests set an in-memory one); the store belongs to that world and is gone with it. A write the disk refuses is logged, not thrown: the game's own logic
/// reports no errors, and one lost write must not end the session.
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

    public static void SetInt(string key, int value) => Guard(key, s => s.SetInt(key, value));
    public static void SetFloat(string key, float value) => Guard(key, s => s.SetFloat(key, value));
    public static void SetString(string key, string value) => Guard(key, s => s.SetString(key, value));
    public static void DeleteKey(string key) => Guard(key, s => s.DeleteKey(key));
    public static void DeleteAll() => Guard("*", s => s.DeleteAll());
    public static void Save() => Store.Save();

    private static void Guard(string key, Action<KeyValueStore> write)
    {
        var store = Store;
        try
        {
            write(store);
        }
        catch (StoreException e)
        {
            Log.Error($"store: write of '{key}' failed: {e.Message}");
        }
    }
}
