using System.Net.Sockets;
using System.Text;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.System.ServerProvider.SocketRequest;

/// <summary>
/// A minimal text client of the test server: each request runs on a worker thread of its own, which connects,
/// writes the message as ASCII, reads one answer of at most the message's length, closes, and calls the callback
/// on that same thread.
/// </summary>
public sealed class SocketRequestManager
{
    public const string AddressSetting = "socket.test_address";
    public const string PortSetting = "socket.test_port";
    public const int DefaultPort = 44305;

    public delegate void ResponseData(string data);

    private readonly int _port = Settings.Get(PortSetting, DefaultPort);
    private readonly string _ip = Settings.Get(AddressSetting, "127.0.0.1");

    /// <summary>What a worker thread is handed: the callback (may be none) and the message.</summary>
    public sealed class ThreadParams
    {
        public ResponseData? responseData;
        public string data;

        public ThreadParams()
        {
            data = "";
        }

        public ThreadParams(ResponseData? responseData, string data)
        {
            this.responseData = responseData;
            this.data = data;
        }
    }

    /// <summary>Starts a new worker thread that sends <paramref name="data"/>; returns at once.</summary>
    public void SendRequest(ResponseData? responseData, string data)
    {
        var thread = new Thread(Run) { IsBackground = true, Name = nameof(SocketRequestManager) };
        thread.Start(new ThreadParams(responseData, data));
    }

    private void Run(object? parameter)
    {
        // Nothing thrown here may end the process.
        try
        {
            var p = parameter as ThreadParams ?? new ThreadParams();
            if (p.responseData is null) return;
            Log.Info($"[{nameof(SocketRequestManager)}][Test]New Thread start! Data = {p.data}");
            p.responseData(SocketConnect(p.data));
        }
        catch (Exception e)
        {
            Log.Error($"[{nameof(SocketRequestManager)}][Run]ERROR: the worker thread failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The exchange itself: the answer, or "" after a handled failure.</summary>
    public string SocketConnect(string message)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(message);
            using var connection = TcpConnection.Connect(_ip, _port);
            var buffer = Encoding.ASCII.GetBytes(message);
            connection.Write(buffer);
            Log.Info($"[{nameof(SocketRequestManager)}][SocketConnect]Sent: {message}");
            var read = connection.Read(buffer, 0, buffer.Length);
            var answer = Encoding.ASCII.GetString(buffer, 0, read);
            Log.Info($"[{nameof(SocketRequestManager)}][SocketConnect]Received: {answer}");
            connection.Close();
            return answer;
        }
        catch (ArgumentException e)
        {
            Log.Error($"[{nameof(SocketRequestManager)}][SocketConnect]ERROR: argument missing: {e.Message}");
        }
        catch (SocketException e)
        {
            Log.Error($"[{nameof(SocketRequestManager)}][SocketConnect]ERROR: socket failure: {e.Message}");
        }
        catch (IOException e)
        {
            Log.Error($"[{nameof(SocketRequestManager)}][SocketConnect]ERROR: the stream failed: {e.Message}");
        }
        return "";
    }
}
