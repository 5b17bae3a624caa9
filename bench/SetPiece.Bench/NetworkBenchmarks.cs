/*
 * Setup puts two clients in one room on a fresh runtime and routes web requests to a scripted
 * transport, then runs five frames before anything is measured. The benchmarks share that runtime,
 * sender and transport. The room and web benchmarks each queue one piece of work and then tick one
 * frame, so their times include the idle frame's cost.
 */
using BenchmarkDotNet.Attributes;
using SetPiece.Platform;
using SetPiece.Platform.Network;
using SetPiece.Platform.Services;

namespace SetPiece.Bench;

/// <summary>
/// The frame cost of the network and service layers when idle (must allocate nothing), and the cost of one
/// room event, one scripted web request and one JSON reply read.
/// </summary>
[MemoryDiagnoser]
public class NetworkBenchmarks
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The "extra" array has no matching property in Reply, so the read also meets a key it cannot
    /// map.
    /// </summary>
    private const string ReplyText = """{"error":0,"db":"12","cont":"7","build":140,"critical":false,"extra":[1,2,3]}""";

    private Runtime _runtime = null!;
    private RoomClient _sender = null!;
    private ScriptedWebTransport _transport = null!;
    /// <summary>
    /// Built once and sent again on each call, so filling the dictionary is not part of the
    /// measured cost.
    /// </summary>
    private readonly Dictionary<byte, object?> _identity = new() { [0] = 17, [1] = "Bob", [2] = 120, [3] = 5 };

    public sealed class Reply
    {
        public int error { get; set; } = -1;
        public string db { get; set; } = "";
        public string cont { get; set; } = "";
        public int build { get; set; } = -1;
        public bool critical { get; set; }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _transport = new ScriptedWebTransport();
        WebRequest.Transport = _transport;
        _sender = new RoomClient { NickName = "Alice", AutomaticallyJoinLobby = false };
        var receiver = new RoomClient { NickName = "Bob", AutomaticallyJoinLobby = false };
        receiver.EventReceived += _ => { };
        _sender.Connect("1.0");
        receiver.Connect("1.0");
        // Two places are just enough for the sender and the receiver, which joins by the same room
        // name.
        _sender.CreateRoom("bench", new RoomOptions { MaxPlayers = 2 });
        receiver.JoinRoom("bench");
        AnalyticsService.DependencyCheckResult = DependencyStatus.Available;
        _ = VideoAdverts.IsReady("rewardedVideo");
        for (var i = 0; i < 5; i++) _runtime.Tick(Frame);
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _runtime.Tick(Frame);

    [Benchmark]
    public void RoomEventDelivered()
    {
        _sender.SendEvent(0, _identity);
        _runtime.Tick(Frame);
    }

    [Benchmark]
    public void ScriptedRequestCompleted()
    {
        var request = WebRequest.PostForm("http://backend/api/", "data", "{}");
        _transport.Answer(request, ReplyText);
        _runtime.Tick(Frame);
    }

    /// <summary>
    /// No frame is ticked here, so the ratio to the baseline compares parsing alone with a whole
    /// idle frame.
    /// </summary>
    [Benchmark]
    public bool JsonReplyRead() => Json.TryRead<Reply>(ReplyText, out _, out _);
}
