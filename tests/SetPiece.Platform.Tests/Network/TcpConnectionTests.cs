/*
 * Checks TcpConnection against a real listener on the loopback interface. Serve runs the peer's
 * half of a conversation on a worker, while Exchange, run through OnWorker, plays the blocking
 * client: connect, write, read once, close. The tests await both halves, so a failed assumption on
 * the server side also fails the test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SetPiece.Platform.Network;

namespace SetPiece.Platform.Tests.Network;

public sealed class TcpConnectionTests
{
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(60); // ends a test that hangs; a loaded machine may be slow

    /// <summary>Accepts one connection on a free loopback port and runs <paramref name="serve"/> on it.</summary>
    private static (int Port, Task Served) Serve(Action<NetworkStream> serve)
    {
        // Port 0 lets the system pick a free port, which can be read only after Start. The client
        // may connect before AcceptTcpClient runs, because a started listener queues connections.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var served = Task.Run(() =>
        {
            try
            {
                using var peer = listener.AcceptTcpClient();
                serve(peer.GetStream());
            }
            finally
            {
                listener.Stop();
            }
        });
        return (port, served);
    }

    /// <summary>
    /// The calls block, so they run on a pool thread; WaitAsync ends the waiting after the cap but
    /// doesn't stop the blocked thread.
    /// </summary>
    private static Task<T> OnWorker<T>(Func<T> exchange) => Task.Run(exchange).WaitAsync(Cap);

    /// <summary>The client's side as the test socket client does it: write the message, one read into a buffer of the message's length.</summary>
    private static string Exchange(int port, string message)
    {
        using var connection = TcpConnection.Connect("127.0.0.1", port);
        var buffer = Encoding.ASCII.GetBytes(message);
        connection.Write(buffer);
        // The message's own buffer takes the answer, so at most message.Length bytes come back:
        // "TestData" leaves room for 8 bytes of a longer reply.
        var read = connection.Read(buffer, 0, buffer.Length);
        return Encoding.ASCII.GetString(buffer, 0, read);
    }

    [Fact]
    public async Task The_message_arrives_and_one_read_returns_at_most_the_buffer_of_the_answer()
    {
        var received = "";
        var (port, served) = Serve(stream =>
        {
            var buffer = new byte[8];
            received = Encoding.ASCII.GetString(buffer, 0, stream.Read(buffer));
            stream.Write("TestData and much more"u8);
        });

        var answer = await OnWorker(() => Exchange(port, "TestData"));

        // The worker writes received, so it is read only after that worker has finished.
        await served.WaitAsync(Cap);
        Assert.Equal("TestData", received);
        Assert.Equal("TestData", answer);
    }

    [Fact]
    public async Task What_comes_after_the_one_read_is_not_returned()
    {
        var (port, served) = Serve(stream =>
        {
            stream.ReadExactly(new byte[4]);
            stream.Write("Hi"u8);
            stream.Flush();
            // The rest of the message never comes while the client holds on: one that read on for it would wait for ever.
            try
            {
                // Holds the connection open until the client closes it, which shows up as a read
                // of 0 or an IOException.
                while (stream.Read(new byte[16]) > 0) { }
            }
            catch (IOException)
            {
            }
        });

        var answer = await OnWorker(() => Exchange(port, "ping"));

        Assert.Equal("Hi", answer);
        await served.WaitAsync(Cap);
    }

    [Fact]
    public async Task A_peer_that_closes_without_answering_gives_an_empty_read()
    {
        // All four bytes of "ping" are read before the peer closes; closing with unread data could
        // reset the connection and make the client's read throw instead of returning 0.
        var (port, served) = Serve(stream => stream.ReadExactly(new byte[4]));

        var answer = await OnWorker(() => Exchange(port, "ping"));

        Assert.Equal("", answer);
        await served.WaitAsync(Cap);
    }

    [Fact]
    public async Task A_refused_connection_throws_a_socket_failure_to_the_caller()
    {
        // Takes a free port and releases it at once, which gives a port number where nobody
        // listens.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        // Record.Exception hands the failure back as a value, so the worker's task succeeds and
        // the exact exception type can be checked.
        var failure = await OnWorker(() => Record.Exception(() => TcpConnection.Connect("127.0.0.1", port)));

        var socket = Assert.IsType<SocketException>(failure);
        Assert.Equal(SocketError.ConnectionRefused, socket.SocketErrorCode);
    }

    /// <summary>
    /// Covers an empty host and ports on both sides of the valid range, which ends at 65535.
    /// </summary>
    [Theory]
    [InlineData("", 44305)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    public void A_missing_address_or_port_is_an_argument_failure(string host, int port)
    {
        Assert.IsAssignableFrom<ArgumentException>(Record.Exception(() => TcpConnection.Connect(host, port)));
    }
}
