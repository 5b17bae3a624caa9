using System.Globalization;
using SetPiece.Backend;

const string usage = "usage: SetPiece.Backend [--port N] [--state FILE] [--season-days N]\n"
    + "  --port N         the port on 127.0.0.1 (0 or none: any free port)\n"
    + "  --state FILE     the SQLite file that keeps the state (none: in memory)\n"
    + "  --season-days N  the length of a season in days (default 7)";
var port = 0;
string? statePath = null;
var seasonDays = BackendState.DefaultSeasonDays;
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    int number = 0;
    var isNumber = value is not null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
    switch (args[i])
    {
        case "--port" when isNumber && number is >= 0 and <= 65535:
            port = number;
            break;
        case "--season-days" when isNumber && number is >= 1 and <= 3650:
            seasonDays = number;
            break;
        case "--state" when !string.IsNullOrWhiteSpace(value):
            statePath = value;
            break;
        default:
            Console.Error.WriteLine($"wrong or incomplete option '{args[i]}'");
            Console.Error.WriteLine(usage);
            return 2;
    }
    i++;
}

using var service = BackendService.Open(statePath, () => DateTime.UtcNow, seasonDays);
await using var server = await BackendServer.StartAsync(service, port, logToConsole: true);
Console.WriteLine($"back-end listening on {server.Url} (state: {(service.Store?.Path ?? "in memory")})");
Console.WriteLine("press Ctrl+C to stop");
await BackendServer.UntilStopped();
return 0;
