using System.Globalization;
using SetPiece.Platform;
using SetPiece.Platform.Input;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Host;

public static class HostProgram
{
    private const string Usage = """
        usage: SetPiece.Host play [--data DIR] [--shipped DIR] [--server URL] [--set key=value]... [--seed N] [--frames N]
          play             boots the first scene, runs start-up to the first screen and prints the screens
          --data DIR       the writable data folder (default: the user's data folder for SetPiece)
          --shipped DIR    the read-only data folder (default: the shipped data beside the program)
          --server URL     the back-end's base address (ending in "/api/"); frames then keep to the wall clock
          --set key=value  a setting, over the settings file; may be given more than once
          --seed N         the random seed
          --frames N       run exactly this many frames instead of stopping at the first screen
        usage: SetPiece.Host manifest [--out DIR]
          manifest         writes the resource store's manifest.json (sprites, textures, clips)
          --out DIR        where to write it (default: the Resources folder in SetPiece.Content's source)
        usage: SetPiece.Host team-lists [--out DIR]
          team-lists       writes the team-list text resources (TournamentTeamsList/) from the teams and countries
          --out DIR        the resources folder to write into (default: the Resources folder in SetPiece.Content's source)
        usage: SetPiece.Host generate-db [--out DIR]
          generate-db      writes the shipped local database brantolDB.db from brantolDB.sql and the teams and countries
          --out DIR        where to write it (default: the StreamingAssets folder in SetPiece.Content's source)
        usage: SetPiece.Host generate-strikes [--out DIR] [--seed N]
          generate-strikes writes the shipped learned-strike database StrikeDatabase.bytes by playing strikes on our physics
          --out DIR        where to write it (default: the StreamingAssets folder in SetPiece.Content's source)
          --seed N         the seed of the candidate strikes (default 1)
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var command = args[0];
        var options = HostOptions.Parse(args[1..]);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return command switch
        {
            "play" => Play(options),
            "manifest" => WriteManifest(options),
            "team-lists" => WriteTeamLists(options),
            "generate-db" => GenerateDataBase(options),
            "generate-strikes" => GenerateStrikes(options),
            _ => Fail($"unknown command '{command}'"),
        };
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private const int MaxFramesToFirstScreen = 60 * 60;

    private static int WriteManifest(HostOptions options)
    {
        var folder = options.OutFolder ?? HostOptions.ContentSourceFolder("Resources");
        if (folder is null) return Fail("cannot find SetPiece.Content's source; give --out");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, StorageSystem.ManifestFileName);
        File.WriteAllText(path, SetPiece.Content.ResourceManifest.Build(SetPiece.Content.TeamsAndCountries.Shipped));
        Console.WriteLine($"wrote {path}");
        return 0;
    }

    private static int WriteTeamLists(HostOptions options)
    {
        var folder = options.OutFolder ?? HostOptions.ContentSourceFolder("Resources");
        if (folder is null) return Fail("team-lists: SetPiece.Content's source was not found; give --out DIR");
        var lists = Path.Combine(folder, SetPiece.Content.TeamListResources.FolderName);
        Directory.CreateDirectory(lists);
        foreach (var (name, text) in SetPiece.Content.TeamListResources.Build(SetPiece.Content.TeamsAndCountries.Shipped))
            File.WriteAllText(Path.Combine(lists, name), text);
        Console.WriteLine($"wrote {lists}");
        return 0;
    }

    private static int GenerateDataBase(HostOptions options)
    {
        var folder = options.OutFolder ?? HostOptions.ContentSourceFolder("StreamingAssets");
        if (folder is null) return Fail("generate-db: SetPiece.Content's source was not found; give --out DIR");
        var shipped = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        var path = Path.Combine(folder, SetPiece.Content.LocalDataBaseGenerator.DataBaseFileName);
        SetPiece.Content.LocalDataBaseGenerator.Generate(path, Path.Combine(shipped, SetPiece.Content.LocalDataBaseGenerator.SqlFileName),
            SetPiece.Content.TeamsAndCountries.Shipped);
        Console.WriteLine($"wrote {path}");
        return 0;
    }

    private static int GenerateStrikes(HostOptions options)
    {
        var folder = options.OutFolder ?? HostOptions.ContentSourceFolder("StreamingAssets");
        if (folder is null) return Fail("generate-strikes: SetPiece.Content's source was not found; give --out DIR");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SetPiece.Content.StrikeDatabaseGenerator.FileName);
        var count = SetPiece.Content.StrikeDatabaseGenerator.Generate(path, options.Seed, Console.WriteLine);
        Console.WriteLine($"wrote {path}: {count} strikes");
        return 0;
    }

    private static int Play(HostOptions options)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = options.Seed }).MakeCurrent();
        runtime.LocalClock = new SetPiece.Platform.Timing.SystemLocalClock();
        var writable = options.DataFolder ?? HostOptions.UserDataFolder();
        Directory.CreateDirectory(writable);
        runtime.GetSystem<StorageSystem>().Configure(new StorageOptions
        {
            Writable = writable,
            ReadOnly = options.ShippedFolder,
            Settings = options.Settings,
        });
        runtime.GetSystem<InputSystem>();
        Console.WriteLine($"SetPiece: seed {options.Seed}, data folder {DataFolders.Writable}, shipped data {DataFolders.ReadOnly}");
        if (!Directory.Exists(DataFolders.ReadOnly)) Console.Error.WriteLine($"warning: the shipped data folder '{DataFolders.ReadOnly}' does not exist");
        Scenes.Loaded += name => Console.WriteLine($"scene loaded: {name}");
        SetPiece.Content.GameScenes.Boot();
        const float frame = 1f / 60f;
        var printer = new ScreenPrinter(Console.Out);
        var limit = options.FramesGiven ? options.Frames : MaxFramesToFirstScreen;
        var pace = options.Server is not null ? System.Diagnostics.Stopwatch.StartNew() : null;
        for (var i = 0; i < limit; i++)
        {
            // Against a server, frames keep to the wall clock so its answers arrive in frames, not after them.
            if (pace is not null && pace.Elapsed.TotalSeconds < i * frame) Thread.Sleep(TimeSpan.FromSeconds(i * frame) - pace.Elapsed);
            runtime.Tick(frame);
            printer.Poll();
            if (!options.FramesGiven && printer.AnyScreenShown) break;
        }
        if (!options.FramesGiven && !printer.AnyScreenShown)
        {
            Console.Error.WriteLine($"error: no screen was shown within {limit} frames");
            Preferences.Save();
            return 1;
        }
        Preferences.Save();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ran {runtime.Clock.FrameCount} frames, {runtime.Clock.Time:0.00} s of game time in scene '{Scenes.ActiveName}'"));
        return 0;
    }
}

public sealed class HostOptions
{
    private readonly Dictionary<string, string> _settings = new(StringComparer.Ordinal);

    public string? DataFolder { get; private set; }
    public string? ShippedFolder { get; private set; }
    public string? OutFolder { get; private set; }
    public string? Server { get; private set; }
    public IReadOnlyDictionary<string, string> Settings => _settings;
    public int Seed { get; private set; } = 1;
    public int Frames { get; private set; } = 120;
    public bool FramesGiven { get; private set; }
    public string? Error { get; private set; }

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--data":
                    o.DataFolder = Next() ?? o.Missing(a);
                    break;
                case "--shipped":
                    o.ShippedFolder = Next() ?? o.Missing(a);
                    break;
                case "--out":
                    o.OutFolder = Next() ?? o.Missing(a);
                    break;
                case "--server":
                    o.Server = Next() ?? o.Missing(a);
                    if (o.Server is { } url)
                    {
                        o._settings[Assets.Content.Scripts.System.ServerProvider.ServerRequest.RequestManager.UrlDevSetting] = url;
                        o._settings[Assets.Content.Scripts.System.ServerProvider.ServerRequest.RequestManager.UrlProdactionSetting] = url;
                    }
                    break;
                case "--set":
                    o.AddSetting(Next());
                    break;
                case "--seed":
                    o.Seed = o.ParseInt(a, Next());
                    break;
                case "--frames":
                    o.Frames = o.ParseInt(a, Next());
                    o.FramesGiven = true;
                    break;
                default:
                    o.Error ??= $"unknown option '{a}'";
                    break;
            }
        }
        return o;
    }

    /// <summary>The user's data folder for SetPiece; the temporary folder where the system has none.</summary>
    public static string UserDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "SetPiece");
    }

    /// <summary>A folder of SetPiece.Content's source, found by walking up from the program; null when there is none.</summary>
    public static string? ContentSourceFolder(string folder)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "src", "SetPiece.Content");
            if (File.Exists(Path.Combine(content, "SetPiece.Content.csproj"))) return Path.Combine(content, folder);
        }
        return null;
    }

    private void AddSetting(string? pair)
    {
        var eq = pair?.IndexOf('=') ?? -1;
        if (pair is null || eq <= 0 || pair[..eq].Trim().Length == 0)
        {
            Error ??= $"--set needs key=value, not '{pair}'";
            return;
        }
        _settings[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
    }

    private string? Missing(string option)
    {
        Error ??= $"{option} needs a value";
        return null;
    }

    private int ParseInt(string option, string? value)
    {
        if (value is not null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) return n;
        Error ??= $"{option} needs a whole number, not '{value}'";
        return 0;
    }
}
