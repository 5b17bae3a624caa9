using SetPiece.Content;
using SetPiece.Platform.Network;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>
/// An internet probe that answers: sets the probe address and puts a transport in front of the current one that
/// answers the probe with a success and hands every other request on.
/// </summary>
public sealed class AnsweringProbe : IForwardingTransport
{
    public const string Address = "http://probe.test/generate_204";

    private readonly IWebTransport _next;

    private AnsweringProbe(IWebTransport next) => _next = next;

    public IWebTransport Next => _next;

    public static void Install(Harness h)
    {
        h.SetSetting(ManagerTemplates.InternetProbeAddressSetting, Address);
        WebRequest.Transport = new AnsweringProbe(WebRequest.Transport);
    }

    public void Send(WebRequest request, Action<WebResult> finished)
    {
        if (request.Url == Address) finished(WebResult.Success(""));
        else _next.Send(request, finished);
    }
}
