using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.System.ServerProvider.SocketRequest;

/// <summary>Exercises the test socket client once: one "TestData" request when it starts.</summary>
public sealed class TestRoot : Behaviour
{
    private SocketRequestManager? _socketRequestManager;

    public override void OnStart()
    {
        _socketRequestManager = new SocketRequestManager();
        _socketRequestManager.SendRequest(TestResponce, "TestData");
    }

    // Runs on the worker thread: it only logs.
    private void TestResponce(string data) => Log.Info($"[{nameof(TestRoot)}][{nameof(TestResponce)}]data = {data}");
}
