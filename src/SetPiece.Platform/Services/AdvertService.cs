using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;

namespace SetPiece.Platform.Services;

/// <summary>A rewarded video of the advertising service: loaded in a later frame, shown once, closed after it played.</summary>
public sealed class RewardedVideo
{
    private readonly AdvertSystem _system;

    internal RewardedVideo(AdvertSystem system, string unitId)
    {
        _system = system;
        UnitId = unitId;
    }

    public string UnitId { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsShowing { get; internal set; }
    public int TimesShown { get; internal set; }

    public event Action<RewardedVideo>? Loaded;
    public event Action<RewardedVideo>? Closed;

    /// <summary>Plays the video if it is loaded; <see cref="Closed"/> follows once it has played.</summary>
    public void Show() => _system.Show(this);

    internal void RaiseLoaded() => Loaded?.Invoke(this);
    internal void RaiseClosed() => Closed?.Invoke(this);

    public override string ToString() => $"rewarded video {UnitId}";
}

/// <summary>
/// The mobile-advertising service. Nothing is fetched: initialising reports "Ready", a video loads in a later
/// frame and "plays" for <see cref="PlaySeconds"/> of real time. Every callback comes on the main thread in a later frame.
/// </summary>
public static class AdvertService
{
    public const string ReadyStatus = "Ready";

    private static AdvertSystem S => Runtime.Current.GetSystem<AdvertSystem>();

    public static bool IsInitialized => S.Initialized;

    /// <summary>Real seconds a shown video plays before it closes.</summary>
    public static float PlaySeconds
    {
        get => S.PlaySeconds;
        set => S.PlaySeconds = Math.Max(0f, value);
    }

    /// <summary>Every video asked for since the last reset.</summary>
    public static IReadOnlyList<RewardedVideo> Videos => S.Videos;

    /// <summary>Initialises the service; <paramref name="onStatus"/> hears its status text.</summary>
    public static void Initialize(Action<string>? onStatus) => S.Initialize(onStatus);

    public static RewardedVideo LoadRewardedVideo(string unitId) => S.Load(unitId ?? "");
}

internal sealed class AdvertSystem : RuntimeSystem
{
    private readonly List<RewardedVideo> _videos = new();

    public bool Initialized { get; private set; }
    public float PlaySeconds { get; set; } = 3f;
    public IReadOnlyList<RewardedVideo> Videos => _videos;

    public void Initialize(Action<string>? onStatus)
    {
        var later = Runtime.GetSystem<LaterFrames>();
        later.Post(() =>
        {
            Initialized = true;
            onStatus?.Invoke(AdvertService.ReadyStatus);
        });
    }

    public RewardedVideo Load(string unitId)
    {
        var video = new RewardedVideo(this, unitId);
        _videos.Add(video);
        if (unitId.Length == 0)
        {
            Log.Warning("[AdvertService][Load]no advert unit id: the video never loads");
            return video;
        }
        Runtime.GetSystem<LaterFrames>().Post(() =>
        {
            video.IsLoaded = true;
            video.RaiseLoaded();
        });
        return video;
    }

    public void Show(RewardedVideo video)
    {
        if (!video.IsLoaded || video.IsShowing)
        {
            Log.Warning($"[AdvertService][Show]{video} is not loaded");
            return;
        }
        video.IsLoaded = false;
        video.IsShowing = true;
        video.TimesShown++;
        Runtime.GetSystem<LaterFrames>().PostAfterRealSeconds(PlaySeconds, () =>
        {
            video.IsShowing = false;
            video.RaiseClosed();
        });
    }

    protected internal override void OnReset()
    {
        _videos.Clear();
        Initialized = false;
        PlaySeconds = 3f;
    }
}
