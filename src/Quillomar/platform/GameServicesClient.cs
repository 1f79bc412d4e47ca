using Quillomar.Engine.Core;
namespace Quillomar.Platform;

/// <summary>The game-services client (achievements and a leaderboard).</summary>
public interface IGameServicesClient
{
    void Configure();
    void Authenticate(bool silent, Action<bool> done);
    bool IsSignedIn { get; }
}

/// <summary>Desktop client: sign-in is local and always accepted.</summary>
public sealed class DesktopGameServicesClient : IGameServicesClient
{
    public bool IsSignedIn { get; private set; }
    public int AuthenticateCalls { get; private set; }

    public void Configure() { }

    public void Authenticate(bool silent, Action<bool> done)
    {
        AuthenticateCalls++;
        IsSignedIn = true;
        done(true);
    }
}

/// <summary>The game-services client of this run.</summary>
public static class GameServicesClient
{
    private static readonly WorldValue<IGameServicesClient?> _current = new(); // the current world's
    public static IGameServicesClient Current
    {
        get => _current.Value ?? throw new InvalidOperationException("no game-services client is set");
        set => _current.Value = value;
    }
}
