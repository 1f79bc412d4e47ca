using Quillomar.Engine.Core;
namespace Quillomar.Platform;

/// <summary>The ads service's rewarded-video object.</summary>
public interface IRewardedVideo
{
    /// <summary>Asks for a video for an ad unit; <paramref name="extras"/> carries "npa".</summary>
    void Load(string adUnitId, IReadOnlyDictionary<string, string> extras);
    bool IsLoaded { get; }
    /// <summary>The extras of the last request (for diagnostics and tests).</summary>
    IReadOnlyDictionary<string, string>? LastRequestExtras { get; }
}

/// <summary>The rewarded-video advertising service.</summary>
public interface IRewardedVideoService
{
    /// <summary>Starts the service; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action onComplete);
    IRewardedVideo RewardedVideo { get; }
}

/// <summary>
/// The desktop service. Until the video player arrives it starts at once and never holds a video,
/// so every offer that needs one stays hidden.
/// </summary>
public sealed class DesktopRewardedVideoService : IRewardedVideoService
{
    private sealed class Video : IRewardedVideo
    {
        public bool IsLoaded => false;
        public IReadOnlyDictionary<string, string>? LastRequestExtras { get; private set; }
        public void Load(string adUnitId, IReadOnlyDictionary<string, string> extras) =>
            LastRequestExtras = new Dictionary<string, string>(extras);
    }

    public IRewardedVideo RewardedVideo { get; } = new Video();
    public bool Initialized { get; private set; }

    public void Initialize(Action onComplete)
    {
        Initialized = true;
        onComplete();
    }
}

/// <summary>The rewarded-video service of this run.</summary>
public static class RewardedVideoService
{
    private static readonly WorldValue<IRewardedVideoService?> _current = new(); // the current world's
    public static IRewardedVideoService Current
    {
        get => _current.Value ?? throw new InvalidOperationException("no rewarded-video service is set");
        set => _current.Value = value;
    }
}
