/*
 * Runs the back-end double as a console process on the port given, prints its address and waits to
 * be stopped; a bad argument ends it with 2 before anything starts.
 */
using System.Globalization;
using SetPiece.Backend;
using SetPiece.Backend.Double;

var port = 0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length
        && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535)
    {
        port = p;
        // Steps over the port number, which is already read.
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
await BackendServer.UntilStopped();
return 0;
