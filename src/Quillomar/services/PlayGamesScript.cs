using Quillomar.Engine.Core;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>The game-services client: sign-in, achievements and the leaderboard.</summary>
public static class PlayGamesScript
{
    /// <summary>Configures the client and signs in silently.</summary>
    public static void Init()
    {
        var client = GameServicesClient.Current;
        client.Configure();
        client.Authenticate(silent: true, ok => Log.Info(ok ? "game services: signed in" : "game services: not signed in"));
    }
}
