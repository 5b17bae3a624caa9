/*
 * Checks that InProcessTransport answers requests under its own address from a delegate and hands
 * others to the next transport. One local success, one local exception and one foreign request are
 * sent together, then a single frame delivers all three answers.
 */
using SetPiece.Platform.Network;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Network;

[Collection(WorldCollection.Name)]
public sealed class InProcessTransportTests
{
    [Fact]
    public void Requests_to_its_address_are_answered_on_the_next_frame_others_go_on_and_a_failing_server_answers_500()
    {
        using var h = new Harness();
        var next = new ScriptedWebTransport { Responder = _ => WebResult.Success("elsewhere") };
        WebRequest.Transport = new InProcessTransport("http://local.test/", r => r.FormValue == "boom"
            ? throw new InvalidOperationException("broken state")
            : WebResult.Success("echo " + r.FormValue), next);

        var local = WebRequest.PostForm("http://local.test/api/", "data", "hello");
        var broken = WebRequest.PostForm("http://local.test/api/", "data", "boom");
        var other = WebRequest.Get("http://other.test/");
        Assert.False(local.IsDone);
        // The foreign request is passed on during the call itself, before a frame runs, and the
        // two local ones never reach the next transport.
        Assert.Equal([other], next.Sent);

        h.Frame();
        Assert.Equal(("echo hello", (string?)null), (local.Text, local.Error));
        Assert.Equal(500, broken.StatusCode);
        Assert.NotNull(broken.Error);
        Assert.Equal("elsewhere", other.Text);
        Assert.Contains(h.Logs.Lines(SetPiece.Platform.Logging.LogLevel.Error), l => l.Contains("broken state", StringComparison.Ordinal));
    }
}
