using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Platform.Network;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Host;

/// <summary>
/// First-time work the way to the first screen would otherwise wait for, done on another core while the main thread
/// starts the game: the start-up's methods compiled ahead (<see cref="StartupJitProfile"/>), the JSON machinery readied
/// with the first request and answer of every start, and the record types' tables made. None of it changes what the
/// game does: each call only fills a cache the game would fill the same way.
/// </summary>
public static class StartupWarmUp
{
    public static void Begin(string[] args) =>
        new Thread(() => Run(args)) { IsBackground = true, Name = "start-up warm-up" }.Start();

    private static void Run(string[] args)
    {
        // A bot's run on a plain line reads its mode from the bot's own list, so the profile's name is one of ours; a
        // line without the flag is not read here at all: the main thread reads it, and the profile starts sooner.
        var botMode = Array.IndexOf(args, "--bot") >= 0 && PlainPlayLine.Read(args) is { Bot: true } play ? play.Mode : null;
        StartupJitProfile.Begin(StartupJitProfile.CacheFolder(), AppContext.BaseDirectory, botMode);
        try
        {
            Json.Write(new BaseRequest(CallType.Version));
            Json.TryRead<BaseResponse>(FirstAnswer, out _, out _);
            Json.TryReadSkipping<AllVersionResponse>(FirstAnswer, out _, out _, out _);
            // The record types' tables and attribute reading, which the first registration of the cup's records waits for.
            Records.IsRegistered(typeof(BaseRequest));
            typeof(BaseRequest).IsDefined(typeof(SerializableAttribute), inherit: false);
        }
        catch (Exception)
        {
            // Only the head start is lost: the game's own first request meets the same fault, and reports it.
        }
    }

    private const string FirstAnswer = "{\"error\":0}";
}
