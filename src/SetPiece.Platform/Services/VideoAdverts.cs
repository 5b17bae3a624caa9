using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;

namespace SetPiece.Platform.Services;

public enum VideoAdvertResult { Finished, Skipped, Failed }

public readonly record struct VideoAdvertShow(string PlacementId, VideoAdvertResult Result);

/// <summary>
/// The video-advert service. Initialising completes in a later frame; then every placement is ready (unless
/// <see cref="HasFill"/> is off). A shown video "plays" for <see cref="PlaySeconds"/> of real time and ends
/// with <see cref="Outcome"/>, Finished by default; showing one that is not ready fails in the next frame.
/// </summary>
public static class VideoAdverts
{
    private static VideoAdvertSystem S => Runtime.Current.GetSystem<VideoAdvertSystem>();

    public static bool IsInitialized => S.Initialized;
    public static string GameId => S.GameId;
    public static bool TestMode => S.TestMode;

    /// <summary>How videos shown from now on end; tests choose.</summary>
    public static VideoAdvertResult Outcome
    {
        get => S.Outcome;
        set => S.Outcome = value;
    }

    public static float PlaySeconds
    {
        get => S.PlaySeconds;
        set => S.PlaySeconds = Math.Max(0f, value);
    }

    /// <summary>When off, no placement is ever ready (no advert to show).</summary>
    public static bool HasFill
    {
        get => S.HasFill;
        set => S.HasFill = value;
    }

    /// <summary>Every video shown and how it ended, in the order they ended.</summary>
    public static IReadOnlyList<VideoAdvertShow> Shows => S.Shows;

    public static void Initialize(string gameId, bool testMode) => S.Initialize(gameId ?? "", testMode);

    public static bool IsReady(string placementId) => S.IsReady(placementId);

    /// <summary>Whether a shown video is still playing.</summary>
    public static bool Playing => S.Playing;

    /// <summary>Shows a placement; <paramref name="onResult"/> hears how it ended, on the main thread in a later frame.</summary>
    public static void Show(string placementId, Action<VideoAdvertResult>? onResult) => S.Show(placementId ?? "", onResult);
}

internal sealed class VideoAdvertSystem : RuntimeSystem
{
    private readonly List<VideoAdvertShow> _shows = new();
    private bool _initializing;
    private bool _playing;

    public bool Initialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    public VideoAdvertResult Outcome { get; set; } = VideoAdvertResult.Finished;
    public float PlaySeconds { get; set; } = 3f;
    public bool HasFill { get; set; } = true;
    public IReadOnlyList<VideoAdvertShow> Shows => _shows;

    public void Initialize(string gameId, bool testMode)
    {
        if (Initialized || _initializing) return;
        if (gameId.Length == 0)
        {
            Log.Error("[VideoAdverts][Initialize]ERROR: no game id; video adverts stay off");
            return;
        }
        _initializing = true;
        GameId = gameId;
        TestMode = testMode;
        Runtime.GetSystem<LaterFrames>().Post(() =>
        {
            _initializing = false;
            Initialized = true;
        });
    }

    public bool Playing => _playing;

    public bool IsReady(string placementId) => Initialized && HasFill && !_playing && !string.IsNullOrEmpty(placementId);

    public void Show(string placementId, Action<VideoAdvertResult>? onResult)
    {
        var later = Runtime.GetSystem<LaterFrames>();
        if (!IsReady(placementId))
        {
            Log.Warning($"[VideoAdverts][Show]placement '{placementId}' is not ready");
            later.Post(() => End(placementId, VideoAdvertResult.Failed, onResult));
            return;
        }
        _playing = true;
        var outcome = Outcome;
        later.PostAfterRealSeconds(PlaySeconds, () =>
        {
            _playing = false;
            End(placementId, outcome, onResult);
        });
    }

    private void End(string placementId, VideoAdvertResult result, Action<VideoAdvertResult>? onResult)
    {
        _shows.Add(new VideoAdvertShow(placementId, result));
        onResult?.Invoke(result);
    }

    protected internal override void OnReset()
    {
        _shows.Clear();
        _initializing = false;
        _playing = false;
        Initialized = false;
        GameId = "";
        TestMode = false;
        Outcome = VideoAdvertResult.Finished;
        PlaySeconds = 3f;
        HasFill = true;
    }
}
