using Quillomar.Engine.Core;

namespace Quillomar.Foundation;

/// <summary>
/// The objects the game keeps once for a whole run (the settings, the pre-level window, the toast...):
/// the first one stays across scene loads, and the fresh copy a later home scene builds removes itself.
/// </summary>
public static class SingleObject
{
    /// <summary>
    /// Keeps <paramref name="self"/> as the run's one object in <paramref name="slot"/> and carries it across
    /// scene loads; false when another already holds the slot (this copy is then removed at once).
    /// </summary>
    public static bool Keep<T>(T self, WorldValue<T?> slot) where T : Behaviour
    {
        if (slot.Value != null && slot.Value != self)
        {
            self.World.DestroyImmediate(self.GameObject);
            return false;
        }
        slot.Value = self;
        self.World.DontDestroyOnLoad(self.GameObject);
        return true;
    }

    /// <summary>Empties the slot when <paramref name="self"/> is the one it holds.</summary>
    public static void Release<T>(T self, WorldValue<T?> slot) where T : Behaviour
    {
        if (slot.Value == self) slot.Value = null;
    }
}
