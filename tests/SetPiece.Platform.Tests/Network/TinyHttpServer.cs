/*
 * Gives web request tests a real HTTP peer whose answer depends on the path alone. The constructor
 * starts listening and launches AcceptLoop, which hands each connection to its own Serve task.
 * Serve reads one request, adds it to Requests, and answers through Respond or closes. Dispose
 * cancels the token that the accept, the reads, the writes and the delay share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SetPiece.Platform.Tests.Network;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 that records what arrives. Paths: "/echo" answers the body back,
/// "/status/N" answers status N, "/drop" closes without answering, "/slow" answers after five seconds.
/// A TLS hello is refused by closing the connection.
/// </summary>
internal sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public TinyHttpServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    /// <summary>
    /// Connections are served in parallel, so the queue must accept entries from several threads.
    /// </summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>
    /// HeaderNames keeps the names as sent, in order and with repeats; Headers ignores case and
    /// keeps the last value of a repeated name.
    /// </summary>
    public sealed record Received(string Method, string Path, IReadOnlyList<string> HeaderNames, IReadOnlyDictionary<string, string> Headers, string Body);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener makes the pending accept throw, which is how
                // the loop normally ends.
                return;
            }
            // Not awaited, so a "/slow" request doesn't hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[4096];
            int headerEnd;
            // The head may arrive in several reads, so the search for its end is repeated over all
            // bytes gathered so far.
            while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0) return;
                if (buffer.Count == 0 && chunk[0] == 0x16) return; // a TLS hello: not our language
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
            var lines = head.Split("\r\n");
            var requestLine = lines[0].Split(' ');
            var names = new List<string>();
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                // Skips lines without a colon or without a name before it.
                if (colon <= 0) continue;
                names.Add(line[..colon]);
                headers[line[..colon]] = line[(colon + 1)..].Trim();
            }
            var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
            // Skips the four bytes of the blank line; what was read past them already belongs to
            // the body. With headerEnd 100, the body starts at byte 104.
            var body = buffer.Skip(headerEnd + 4).ToList();
            while (body.Count < length)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token);
                // A client that closes early gets its shortened body recorded.
                if (n == 0) break;
                body.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var text = Encoding.UTF8.GetString(body.ToArray());
            var path = requestLine[1];
            // Recorded before any reply, so a client that has its answer can already find the
            // request here, and "/drop" is recorded too.
            Requests.Enqueue(new Received(requestLine[0], path, names, headers, text));
            if (path == "/drop") return;
            if (path == "/slow") await Task.Delay(TimeSpan.FromSeconds(5), _stop.Token);
            // "/status/404" gives 404; text that isn't a number throws, and the connection closes
            // without an answer.
            var status = path.StartsWith("/status/") ? int.Parse(path["/status/".Length..]) : 200;
            var reply = path == "/echo" ? text : "reply to " + path;
            await Respond(stream, status, reply);
        }
        catch (Exception)
        {
            // the client went away or the server stopped
        }
    }

    private async Task Respond(NetworkStream stream, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var reason = status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
        // Content-Length counts UTF-8 bytes, not characters. Each connection carries one request,
        // hence the close header.
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        await stream.WriteAsync(bytes, _stop.Token);
    }

    private static int IndexOfHeaderEnd(List<byte> buffer)
    {
        // Returns the index of the first of the four bytes, so the head before it has no trailing
        // line break; i + 3 keeps the look-ahead within the list.
        for (var i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n') return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Doesn't wait for running Serve tasks; cancellation makes their pending reads and delays
        // throw, and Serve swallows that.
        _stop.Cancel();
        _listener.Stop();
    }
}
