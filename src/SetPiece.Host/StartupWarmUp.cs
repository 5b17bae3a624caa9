using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Platform.Network;

namespace SetPiece.Host;

/// <summary>
/// First-time work the way to the first screen would otherwise wait for, done on another core while the main thread
/// starts the game: the start-up's methods compiled ahead (<see cref="StartupJitProfile"/>), and the JSON machinery
/// readied with the first request and answer of every start. None of it changes what the game does.
/// </summary>
public static class StartupWarmUp
{
    public static void Begin() =>
        new Thread(Run) { IsBackground = true, Name = "start-up warm-up" }.Start();

    private static void Run()
    {
        StartupJitProfile.Begin(StartupJitProfile.CacheFolder(), AppContext.BaseDirectory);
        try
        {
            Json.Write(new BaseRequest(CallType.Version));
            Json.TryRead<BaseResponse>(FirstAnswer, out _, out _);
            Json.TryReadSkipping<AllVersionResponse>(FirstAnswer, out _, out _, out _);
        }
        catch (Exception)
        {
            // Only the head start is lost: the game's own first request meets the same fault, and reports it.
        }
    }

    private const string FirstAnswer = "{\"error\":0}";
}
