/*
 * Exercises the game's socket client against a small TCP server on this machine, then the scene
 * component and the test data that belong with it. The client does its work on a thread of its own
 * and reports through a callback, so tests wait for a signal or a log line, with a cap that ends a
 * hang. The address and port come from settings, which must be in place before a request is sent.
 * The last test needs no socket and checks the generated TestData values.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Assets.Content.Scripts.System.ServerProvider.SocketRequest;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>The test socket client against a loopback listener on a free port.</summary>
[Collection(WorldCollection.Name)]
public sealed class SocketRequestTests
{
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(60); // ends a test that hangs; a loaded machine may be slow

    /// <summary>A one-connection-at-a-time server: reads what comes, then answers with <paramref name="answer"/> (null: closes at once).</summary>
    private sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so the real number is known only once the
        /// listener has started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Thread _thread;
        /// <summary>
        /// Raised on the server thread and read on the test thread, hence the Interlocked and
        /// Volatile access.
        /// </summary>
        private int _connections;

        public LoopbackServer(string? answer)
        {
            _listener.Start();
            _thread = new Thread(() =>
            {
                try
                {
                    while (true)
                    {
                        // The client is disposed at the end of each pass, which closes the
                        // connection. With a null answer, that close is all the peer gets.
                        using var client = _listener.AcceptTcpClient();
                        Interlocked.Increment(ref _connections);
                        var stream = client.GetStream();
                        var buffer = new byte[256];
                        // Stored before the answer is written or the connection closed, so a test
                        // that has its reply can already read it. A single read is enough for the
                        // short messages sent here.
                        Received = Encoding.ASCII.GetString(buffer, 0, stream.Read(buffer));
                        if (answer is not null) stream.Write(Encoding.ASCII.GetBytes(answer));
                    }
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException or IOException)
                {
                    // stopped, or a peer gone mid-exchange: an unhandled exception here would take the test host down
                }
            })
            { IsBackground = true };
            // Started last, when the listener is already accepting. As a background thread, it
            // cannot keep the test process alive.
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        public int Connections => Volatile.Read(ref _connections);
        public string? Received { get; private set; }

        /// <summary>
        /// Stopping the listener makes the waiting accept call throw, and the catch above then lets
        /// the thread end.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }

    /// <summary>
    /// Binds a port and lets it go again, which gives a number with no listener behind it, so that
    /// connecting is refused.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Turns the callback into a plain return value: it blocks until the worker has answered and
    /// hands back the answer with the id of the thread that delivered it.
    /// </summary>
    private static (string? Answer, int Thread) Ask(Harness h, int port, string message = "TestData")
    {
        h.SetSetting(SocketRequestManager.AddressSetting, "127.0.0.1");
        h.SetSetting(SocketRequestManager.PortSetting, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string? answer = null;
        var thread = 0;
        using var done = new ManualResetEventSlim();
        new SocketRequestManager().SendRequest(data =>
        {
            // Both results are written before the event is set, so the waiting thread sees them
            // once Wait returns.
            answer = data;
            thread = Environment.CurrentManagedThreadId;
            done.Set();
        }, message);
        Assert.True(done.Wait(Cap), "the callback never came");
        return (answer, thread);
    }

    [Theory]
    [InlineData("TestData", "TestData")]
    [InlineData("TestData and a good deal more", "TestData")] // one read, at most as long as the request
    [InlineData(null, "")] // closed without an answer
    public void One_message_out_one_read_back_on_a_worker_thread(string? serverAnswer, string expected)
    {
        using var h = new Harness();
        using var server = new LoopbackServer(serverAnswer);
        var (answer, thread) = Ask(h, server.Port);
        Assert.Equal(expected, answer);
        // The test thread is blocked inside Ask meanwhile, so a callback on any other thread
        // proves the work was handed off.
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal("TestData", server.Received);
        var lines = h.Logs.Lines(LogLevel.Info).ToArray();
        Assert.Contains("[SocketRequestManager][Test]New Thread start! Data = TestData", lines);
        Assert.Contains("[SocketRequestManager][SocketConnect]Sent: TestData", lines);
        Assert.Contains($"[SocketRequestManager][SocketConnect]Received: {expected}", lines);
    }

    [Fact]
    public void A_refused_connection_is_logged_and_answers_nothing()
    {
        using var h = new Harness();
        var (answer, _) = Ask(h, FreePort());
        // A failed connection still calls back, with an empty string and not null. Without that
        // call, Ask would wait until the cap.
        Assert.Equal("", answer);
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[SocketRequestManager][SocketConnect]ERROR: socket failure:"));
    }

    [Fact]
    public void A_request_without_a_callback_makes_no_connection_and_a_failing_callback_does_not_end_the_process()
    {
        using var h = new Harness();
        using var server = new LoopbackServer("TestData");
        // Only the port is set, so the default address has to reach the loopback listener.
        h.SetSetting(SocketRequestManager.PortSetting, server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var client = new SocketRequestManager();
        client.SendRequest(null, "TestData");
        // The exception is thrown on the worker thread, where it would end the process if the
        // client did not catch and log it.
        client.SendRequest(_ => throw new InvalidOperationException("boom"), "TestData");
        Assert.True(h.RunUntilReal(() => h.Logs.Contains("[SocketRequestManager][Run]ERROR: the worker thread failed: InvalidOperationException: boom"), Cap));
        // Two requests were made but one connection arrived, so the one without a callback never
        // reached the network.
        Assert.Equal(1, server.Connections);
        // Called directly on the test thread: a null message is logged and gives an empty string,
        // with no exception for the caller.
        Assert.Equal("", client.SocketConnect(null!));
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[SocketRequestManager][SocketConnect]ERROR: argument missing:"));
    }

    [Fact]
    public void The_test_root_asks_for_test_data_when_it_starts()
    {
        using var h = new Harness();
        using var server = new LoopbackServer("TestData");
        h.SetSetting(SocketRequestManager.PortSetting, server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Adding the component is all the test does. The request must come from the component's
        // own start while RunUntilReal runs the game.
        new SceneObject("TestRoot").AddComponent<TestRoot>();
        Assert.True(h.RunUntilReal(() => h.Logs.Contains("[TestRoot][TestResponce]data = TestData"), Cap));
    }

    [Fact]
    public void Test_data_fills_a_holder_of_its_own()
    {
        using var h = new Harness();
        var data = new TestData();
        var holder = data.DataBaseHolder;
        Assert.Equal(Enumerable.Range(1, 64), holder.TeamsList.Select(t => t.TeamId));
        // Ids start at 1, so index 6 holds team 7, and its name, short name and ranking all carry
        // that number.
        Assert.Equal(("TEST_TEAM_7", "TT7", 7, 1), (holder.TeamsList[6].Name, holder.TeamsList[6].ShortName, holder.TeamsList[6].Ranking, holder.TeamsList[6].Difficulty));
        Assert.Equal(new[] { "TEST_1", "TEST_2", "TEST_3", "TEST_4" }, holder.CountrysRankings.Select(c => c.Name));
        // The expected positions run from 50 down to 1, so the list is checked in the order it is
        // held and not sorted by rank.
        Assert.Equal(new[] { 50, 30, 20, 10, 1 }, holder.WorldRankings.Select(r => r.Position));
        Assert.Equal(("TEST_PLAYER", 1, 1), (holder.PlayerInformation.Name, holder.PlayerInformation.Ranking, holder.PlayerInformation.CountryId));
        Assert.Equal((3, 24, 0), (holder.SeasonEndTime.Days, holder.SeasonEndTime.Hours, holder.SeasonEndTime.Minutes));
        Assert.Equal(new[] { 1, 2 }, holder.SeasonPlayersFinalists.Keys);
        // As many competition teams as there are in the team list, 64.
        Assert.Equal(64, data.CupFeatures.CompetitionTeams!.Length);
        Assert.Equal((Tournament.WorldCup, 1000, 2.6f), (data.CupFeatures.TournamentType, data.CupFeatures.Reward, data.CupFeatures.TeamDifficultyFactor));
    }
}
