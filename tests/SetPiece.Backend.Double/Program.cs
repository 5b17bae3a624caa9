using System.Globalization;
using System.Runtime.InteropServices;
using SetPiece.Backend;
using SetPiece.Backend.Double;

var port = 0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length
        && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535)
    {
        port = p;
        i++;
    }
    else
    {
        Console.Error.WriteLine("usage: SetPiece.Backend.Double [--port N]   (0 or none: any free port)");
        return 2;
    }
}

await using var backend = await BackendDouble.StartAsync(port, logToConsole: true);
Console.WriteLine($"back-end double listening on {backend.Url}");
Console.WriteLine("press Ctrl+C to stop");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
// The web host takes over SIGTERM, so ProcessExit alone would never come: stop on the signal itself.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.TrySetResult();
});
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
