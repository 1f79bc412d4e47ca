
namespace Quillomar.Home;

/// <summary>
/// The home screen's chain operations that the world map, the bottom bar and the guide call, until
/// the home screen controller has its own (its methods then take precedence over these).
/// </summary>
public static class HomeWorldStandIns
{
    public static void NextChainAction(this GameManager gm, int nextAction) => Scenes.HomeWorld.OnChain?.Invoke(nextAction);
    public static void ShowLevels(this GameManager gm, bool show) => Scenes.HomeWorld.Stage?.ShowLevels(show);
}
