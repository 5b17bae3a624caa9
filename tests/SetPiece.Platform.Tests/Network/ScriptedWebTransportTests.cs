/*
 * Checks when and in what order web requests complete if a test scripts their answers. Each test
 * puts a ScriptedWebTransport into the static WebRequest.Transport while a Harness is alive, sends
 * requests, answers them by hand or through a Responder, and runs frames. An answer alone
 * completes nothing: the Completed callbacks run in a later frame, so the asserts follow
 * h.Frame().
 */
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Network;

/// <summary>
/// WebRequest.Transport is static, so these tests must not run beside others that set it; xUnit
/// runs the tests of one collection one after another.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ScriptedWebTransportTests
{
    [Fact]
    public void Requests_complete_in_the_order_the_test_finishes_them_not_the_order_they_were_sent()
    {
        using var h = new Harness();
        var transport = new ScriptedWebTransport();
        WebRequest.Transport = transport;
        var completed = new List<string>();
        // ToArray runs the lazy Select once; without it, each pass over requests would post four
        // new ones.
        var requests = new[] { "a", "b", "c", "d" }.Select(n =>
        {
            var r = WebRequest.PostForm("http://backend/api/", "data", n);
            r.Completed += done => completed.Add(done.FormValue + ":" + (done.Error ?? done.Text));
            return r;
        }).ToArray();
        Assert.Equal(requests, transport.Sent);

        transport.Answer(requests[2], "C");
        transport.Fail(requests[0], "Cannot connect to destination host");
        h.Frame();
        // With c answered and a failed, b is the oldest still pending, so this completes b and
        // leaves d.
        transport.AnswerOldest("B");
        h.Frame();

        Assert.Equal(["c:C", "a:Cannot connect to destination host", "b:B"], completed);
        Assert.Equal([requests[3]], transport.Pending);
        Assert.False(requests[3].IsDone);
        Assert.Throws<InvalidOperationException>(() => transport.Answer(requests[2], "again"));
    }

    [Fact]
    public void An_answer_given_inside_the_call_still_completes_in_a_later_frame()
    {
        using var h = new Harness();
        WebRequest.Transport = new ScriptedWebTransport { Responder = r => WebResult.Success("at once") };
        var asker = new SceneObject("asker").AddComponent<AskInFrame>();
        h.Frame(); // asks in its per-frame callback; the completions phase of this frame follows

        Assert.NotNull(asker.Request);
        Assert.False(asker.Request.IsDone);
        var askedIn = asker.AskedInFrame;

        h.Frame();
        Assert.True(asker.Request.IsDone);
        Assert.Equal(askedIn + 1, asker.CompletedInFrame);
        Assert.Equal("at once", asker.Request.Text);
    }

    [Fact]
    public void A_request_that_finishes_after_a_reset_is_dropped()
    {
        var transport = new ScriptedWebTransport();
        WebRequest request;
        using (var h = new Harness())
        {
            WebRequest.Transport = transport;
            request = WebRequest.Get("http://probe/");
        }
        using (var h = new Harness())
        {
            // The request was sent under the first harness, which is disposed by now; the answer
            // still reaches the old transport, but no frame of the new world may complete it.
            transport.Answer(request, "stale");
            h.Frames(3);
            Assert.False(request.IsDone);
        }
    }

    private sealed class AskInFrame : Behaviour
    {
        public WebRequest? Request;
        public int AskedInFrame;
        public int CompletedInFrame;

        public override void OnFrame()
        {
            // Asks only once, so later frames can't replace the request whose frame numbers are
            // compared.
            if (Request is not null) return;
            AskedInFrame = GameTimeFrame();
            Request = WebRequest.Get("http://probe/");
            Request.Completed += _ => CompletedInFrame = GameTimeFrame();
        }

        private static int GameTimeFrame() => Platform.Timing.GameTime.FrameCount;
    }
}
