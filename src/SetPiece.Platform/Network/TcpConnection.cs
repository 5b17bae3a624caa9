using System.Net.Sockets;

namespace SetPiece.Platform.Network;

/// <summary>
/// A blocking TCP connection: connect, write, read, close. It makes no thread and has no timeout of its own;
/// the caller runs it on a thread it owns. Failures throw: <see cref="SocketException"/> when connecting,
/// <see cref="IOException"/> when writing or reading, <see cref="ArgumentException"/> for a missing argument.
/// </summary>
public sealed class TcpConnection : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;

    private TcpConnection(TcpClient client)
    {
        _client = client;
        _stream = client.GetStream();
    }

    /// <summary>Opens a connection to <paramref name="host"/> (a name or an address) and <paramref name="port"/>; blocks until it is open.</summary>
    public static TcpConnection Connect(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        var client = new TcpClient();
        try
        {
            client.Connect(host, port);
            return new TcpConnection(client);
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    public bool IsOpen => _client.Connected;

    /// <summary>Writes every byte of <paramref name="data"/>.</summary>
    public void Write(ReadOnlySpan<byte> data) => _stream.Write(data);

    public void Write(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _stream.Write(data, 0, data.Length);
    }

    /// <summary>One read: blocks until some bytes arrive, then returns how many (at most the buffer's length); 0 when the peer closed.</summary>
    public int Read(Span<byte> buffer) => _stream.Read(buffer);

    public int Read(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return _stream.Read(buffer, offset, count);
    }

    public void Close() => Dispose();

    public void Dispose()
    {
        _stream.Dispose();
        _client.Dispose();
    }
}
