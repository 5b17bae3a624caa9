/*
 * Turns a command line into one run: a game played by a bot, at the terminal or for a fixed number
 * of frames, or a generator that writes one piece of shipped data. A plain play line is read by
 * PlainPlayLine alone; other lines go through a System.CommandLine tree built afresh per call.
 * Both roads end in Play, which checks the folders and settings before it picks a way to run.
 * Results travel back as exit codes: 1 for an unusable folder or an escaped exception, 2 for a bad
 * command line or a generator with nowhere to write. HostPaths supplies the folders used when no
 * option names one.
 */
using System.CommandLine;
using System.Globalization;
using SetPiece.Platform.Storage;

namespace SetPiece.Host;

/// <summary>The command line: <c>play</c> and the generators of the shipped data.</summary>
public static class HostProgram
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, Console.In);

    /// <summary>
    /// Takes its writers and reader as parameters, so a caller can run a whole command line without
    /// touching the console. The result is the process's exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, TextReader input)
    {
        // The common plain play line needs no parser: loading one costs the first screen tens of milliseconds.
        if (PlainPlayLine.Read(args) is { } plain)
        {
            try
            {
                return Play(plain, output, errors, input);
            }
            catch (Exception e)
            {
                // As the parser's own invocation tells an exception that escapes a command.
                errors.Write("Unhandled exception: ");
                errors.WriteLine(e.ToString());
                return 1;
            }
        }
        // PlainPlayLine gave null, so this line needs the full grammar: generators, help, mistakes
        // and the play options it does not read.
        return Parse(args, a => Play(a, output, errors, input), output, errors);
    }

    /// <summary>The play command's arguments as the full parser reads them; null when they do not parse or name no play.</summary>
    public static PlayArguments? ParsePlay(string[] args)
    {
        // The tree gets a play function that only stores its arguments, so invoking the command
        // fills this variable and starts no game. It stays null when the action is not reached, as
        // with a line that asks for play's help.
        PlayArguments? seen = null;
        var result = Root(a =>
        {
            seen = a;
            return 0;
        }, TextWriter.Null).Parse(args);
        // The command's name is checked before invoking because a generator's action would really
        // write its files. The null writers keep help text off the console.
        if (result.Errors.Count == 0 && result.CommandResult.Command.Name == "play")
            result.Invoke(new InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        return seen;
    }

    private static int Parse(string[] args, Func<PlayArguments, int> play, TextWriter output, TextWriter errors)
    {
        // The writer is needed twice: the generators capture it here to report what they wrote,
        // and the invocation below uses it for the parser's own text such as help.
        var result = Root(play, output).Parse(args);
        var code = result.Invoke(new InvocationConfiguration { Output = output, Error = errors });
        // A usage error is told apart from an environment the program cannot use (1).
        return result.Errors.Count > 0 ? UsageError : code;
    }

    /// <summary>
    /// The play action is a parameter so that the same grammar serves both a real run and
    /// ParsePlay, which only collects the arguments.
    /// </summary>
    private static RootCommand Root(Func<PlayArguments, int> play, TextWriter output)
    {
        var root = new RootCommand("SetPiece, a set-piece football game: play it, or generate its shipped data.");
        root.Subcommands.Add(PlayCommand(play));
        root.Subcommands.Add(Generator("manifest", "writes the resource store's manifest.json (sprites, textures, clips)", "Resources",
            (folder, _) => WriteManifest(folder, output)));
        root.Subcommands.Add(Generator("team-lists", "writes the team-list text resources (TournamentTeamsList/) from the teams and countries", "Resources",
            (folder, _) => WriteTeamLists(folder, output)));
        root.Subcommands.Add(Generator("generate-db", "writes the shipped local database brantolDB.db from brantolDB.sql and the teams and countries",
            "StreamingAssets", (folder, _) => GenerateDataBase(folder, output)));
        // Of the generators only this one is seeded, so only it offers --seed; the others discard
        // the number they are handed.
        root.Subcommands.Add(Generator("generate-strikes", "writes the learned-strike database StrikeDatabase.bytes by playing strikes on our physics",
            "StreamingAssets", (folder, seed) => GenerateStrikes(folder, seed, output), seeded: true));
        return root;
    }

    /// <summary>The exit code of a command line that does not parse or validate.</summary>
    public const int UsageError = 2;

    /// <summary>Refuses a whole number below <paramref name="least"/>; one that does not parse is the parser's own error.</summary>
    private static void AtLeast<T>(Option<T> option, int least)
    {
        // Works on the raw token, since asking for the value of text that does not convert would
        // throw. An option left at its default has no token and passes. With a least of 1,
        // "--matches 0" gives n = 0 and is refused, while "--matches x" fails TryParse and is left
        // to the parser.
        option.Validators.Add(o =>
        {
            if (o.Tokens.Count == 1 && int.TryParse(o.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < least)
                o.AddError($"{option.Name} needs a whole number of {least} or more, not {n}");
        });
    }

    private static Option<string> Folder(string name, string description) => new(name) { Description = description, HelpName = "DIR" };

    private static Command PlayCommand(Func<PlayArguments, int> run)
    {
        var data = Folder("--data", "the writable data folder (default: the user's data folder for SetPiece)");
        var shipped = Folder("--shipped", "the read-only data folder (default: the shipped data beside the program)");
        var server = new Option<string>("--server") { Description = "a back-end over HTTP (its base address, ending in \"/api/\"); frames then keep to the wall clock", HelpName = "URL" };
        var offline = new Option<bool>("--offline") { Description = "run with no back-end at all (default: the back-end inside the program)" };
        // One --set takes one pair: "--set a=1 --set b=2" gives two settings, while in "--set a=1
        // b=2" the second pair is an argument the command does not know.
        var set = new Option<string[]>("--set") { Description = "a setting, over the settings file; may be given more than once", HelpName = "key=value", AllowMultipleArgumentsPerToken = false };
        var seed = new Option<int>("--seed") { Description = "the random seed; without --server it also fixes the local date", DefaultValueFactory = _ => 1 };
        // Has no default value, unlike --seed and --matches, so that its absence can be told from
        // a given 0.
        var frames = new Option<int>("--frames") { Description = "run exactly this many frames, printing the screens, and stop", HelpName = "N" };
        var interactive = new Option<bool>("--interactive") { Description = "play at the terminal: numbered buttons and commands (type help)" };
        var bot = new Option<bool>("--bot") { Description = "let the bot play, one line per match and a summary" };
        var mode = new Option<string>("--mode") { Description = "the bot's mode: " + string.Join(", ", BotPlay.Modes), DefaultValueFactory = _ => "freekick", HelpName = "M" };
        mode.AcceptOnlyFromAmong(BotPlay.Modes.ToArray());
        var matches = new Option<int>("--matches") { Description = "how many matches (career tasks, tutorial courses) the bot plays", DefaultValueFactory = _ => 1, HelpName = "N" };
        var verbose = new Option<bool>("--verbose") { Description = "print every line the game logs, not only warnings and errors" };
        var play = new Command("play", "plays the game: by default a bot chooses a team and plays one offline-cup free kick match to its result")
        {
            data, shipped, server, offline, set, seed, frames, interactive, bot, mode, matches, verbose,
        };
        AtLeast(seed, 0);
        AtLeast(matches, 1);
        AtLeast(frames, 0);
        // Rules that span several options, checked after parsing and before the action. Each adds
        // its error and goes on, so one attempt can report several mistakes.
        play.Validators.Add(r =>
        {
            // Values that did not parse are already refused; reading them here would throw.
            if (r.Errors.Any()) return;
            if (r.GetValue(server) is { } url && !IsBackendAddress(url))
                r.AddError($"--server needs an http or https address ending in \"/api/\", not '{url}'");
            foreach (var botOnly in new Option[] { mode, matches })
            {
                // Options with a default have a result even when not typed, marked Implicit.
                // Testing that flag refuses "--matches 3" without --bot but lets the default of 1
                // through.
                if (r.GetResult(botOnly) is { Implicit: false } && !r.GetValue(bot)) r.AddError($"{botOnly.Name} goes with --bot");
            }
            if (r.GetValue(server) is not null && r.GetValue(offline)) r.AddError("--server and --offline exclude each other");
            if (r.GetValue(interactive) && r.GetValue(bot)) r.AddError("--interactive and --bot exclude each other");
            foreach (var pair in r.GetValue(set) ?? [])
            {
                // Play unwraps the same Setting result without a null check, so loosening this
                // rule would make it throw there.
                if (Setting(pair) is null) r.AddError($"--set needs key=value, not '{pair}'");
            }
        });
        // Frames becomes null unless the option was typed: "--frames 0" boots and stops at once,
        // whereas no --frames at all leads to a bot or interactive run.
        play.SetAction(r => run(new PlayArguments
        {
            Data = r.GetValue(data),
            Shipped = r.GetValue(shipped),
            Server = r.GetValue(server),
            Offline = r.GetValue(offline),
            Set = r.GetValue(set) ?? [],
            Seed = r.GetValue(seed),
            Frames = r.GetResult(frames) is not null ? r.GetValue(frames) : null,
            Interactive = r.GetValue(interactive),
            Bot = r.GetValue(bot),
            Mode = r.GetValue(mode)!,
            Matches = r.GetValue(matches),
            Verbose = r.GetValue(verbose),
        }));
        return play;
    }

    private static int Play(PlayArguments a, TextWriter output, TextWriter errors, TextReader input)
    {
        // A killed run leaves its temporary folder behind; the next start removes it.
        ProcessFolder.RemoveAbandoned();
        // Held by using until the run chosen below has returned, since the return expressions are
        // evaluated before disposal. Its problem is looked at before the folder is used.
        using var place = DataPlace.For(a.Data ?? HostPaths.UserDataFolder());
        if (place.Problem is { } bad)
        {
            errors.WriteLine("error: " + bad);
            return 1;
        }
        // The default folder is named here only for the check; the options below carry a.Shipped
        // as given, which is null without --shipped.
        if (DataPlace.ShippedProblem(a.Shipped ?? HostPaths.ShippedFolder()) is { } lacking)
        {
            errors.WriteLine("error: " + lacking);
            return 1;
        }
        if (place.Note is { } note) errors.WriteLine("warning: " + note);
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in a.Set)
        {
            // A setting that draws a warning is dropped, not passed on, so the run keeps whatever
            // value it has otherwise. When a key is given twice, the later accepted pair wins.
            var (key, value) = Setting(pair)!.Value;
            if (KnownSettings.Warning(key, value) is { } warning)
            {
                errors.WriteLine("warning: " + warning);
                continue;
            }
            settings[key] = value;
        }
        var options = new PlayOptions
        {
            DataFolder = place.Folder,
            ShippedFolder = a.Shipped,
            Server = a.Server,
            Offline = a.Offline,
            Settings = settings,
            Seed = a.Seed,
            Verbose = a.Verbose,
        };
        var terminal = Terminal.For(output);
        // The order decides: --frames comes first, so together with --bot or --interactive it
        // still runs bare frames with nobody playing.
        if (a.Frames is { } frames) return FramesOnly(options, frames, output, errors);
        if (a.Interactive) return new InteractivePlay(options, output, errors, input, terminal).Run();
        // The default run is a bot run too: one free kick match with its screens printed. With
        // --bot the mode and match count come from the line and the screens are not printed.
        var botRun = new BotPlay(options, output, errors, terminal)
        {
            Mode = a.Bot ? a.Mode : "freekick",
            Matches = a.Bot ? a.Matches : 1,
            PrintScreens = !a.Bot,
        };
        return botRun.Run();
    }

    /// <summary>
    /// The scheme is compared after Uri has lowered its case, but the path is matched exactly: a
    /// path ending in "/api/" passes, "/api" and "/API/" do not. A query or fragment is refused
    /// because the address serves as a base.
    /// </summary>
    private static bool IsBackendAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.AbsolutePath.EndsWith("/api/", StringComparison.Ordinal) && uri.Query.Length == 0 && uri.Fragment.Length == 0;

    /// <summary>
    /// Splits at the first '=', so "a=b=c" gives key "a" and value "b=c", and "a=" gives an empty
    /// value. "=b", " =b" and text without '=' give null, as there is no key.
    /// </summary>
    private static (string Key, string Value)? Setting(string pair)
    {
        var eq = pair.IndexOf('=');
        if (eq <= 0 || pair[..eq].Trim().Length == 0) return null;
        return (pair[..eq].Trim(), pair[(eq + 1)..].Trim());
    }

    /// <summary>
    /// The write function gets the target folder and a seed and returns the exit code. An unseeded
    /// generator never has the option added, so it is passed a fixed 1 and the option is not read.
    /// </summary>
    private static Command Generator(string name, string description, string defaultFolder, Func<string, int, int> write, bool seeded = false)
    {
        var outFolder = Folder("--out", $"where to write (default: the {defaultFolder} folder in SetPiece.Content's source)");
        var seed = new Option<int>("--seed") { Description = "the seed of the candidate strikes", DefaultValueFactory = _ => 1 };
        var command = new Command(name, description) { outFolder };
        if (seeded) command.Options.Add(seed);
        command.SetAction(r =>
        {
            var folder = r.GetValue(outFolder) ?? HostPaths.ContentSourceFolder(defaultFolder);
            if (folder is null)
            {
                // Goes to the error writer the invocation was configured with, so a caller that
                // passed its own writers sees it too.
                r.InvocationConfiguration.Error.WriteLine($"{name}: SetPiece.Content's source was not found; give --out DIR");
                return 2;
            }
            return write(folder, seeded ? r.GetValue(seed) : 1);
        });
        return command;
    }

    /// <summary>Boots and runs exactly this many frames, printing the screens as they change.</summary>
    private static int FramesOnly(PlayOptions options, int frames, TextWriter output, TextWriter errors)
    {
        // Built before the line below is printed, because the constructor is what configures the
        // storage with this run's folders. Disposal at the end saves the preferences.
        using var run = new GameRun(options, output, errors);
        output.WriteLine($"SetPiece: seed {options.Seed}, data folder {DataFolders.Writable}, shipped data {DataFolders.ReadOnly}");
        var printer = new ScreenPrinter(output);
        run.Boot();
        for (var i = 0; i < frames; i++)
        {
            // The printer looks after each frame, so it sees the screen that frame left. With 0
            // frames nothing is polled and only the summary follows.
            run.Frame();
            printer.Poll();
        }
        output.WriteLine(run.Describe());
        return 0;
    }

    private static int WriteManifest(string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, StorageSystem.ManifestFileName);
        File.WriteAllText(path, SetPiece.Content.ResourceManifest.Build(SetPiece.Content.TeamsAndCountries.Shipped));
        output.WriteLine($"wrote {path}");
        return 0;
    }

    private static int WriteTeamLists(string folder, TextWriter output)
    {
        // The lists go in a subfolder of the target. Files of the same name are overwritten;
        // others already there are left alone.
        var lists = Path.Combine(folder, SetPiece.Content.TeamListResources.FolderName);
        Directory.CreateDirectory(lists);
        foreach (var (name, text) in SetPiece.Content.TeamListResources.Build(SetPiece.Content.TeamsAndCountries.Shipped))
            File.WriteAllText(Path.Combine(lists, name), text);
        output.WriteLine($"wrote {lists}");
        return 0;
    }

    private static int GenerateDataBase(string folder, TextWriter output)
    {
        // The SQL script is read from the data beside the program, not from the target folder, so
        // --out may point to an empty place.
        var shipped = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        var path = Path.Combine(folder, SetPiece.Content.LocalDataBaseGenerator.DataBaseFileName);
        SetPiece.Content.LocalDataBaseGenerator.Generate(path, Path.Combine(shipped, SetPiece.Content.LocalDataBaseGenerator.SqlFileName),
            SetPiece.Content.TeamsAndCountries.Shipped);
        output.WriteLine($"wrote {path}");
        return 0;
    }

    private static int GenerateStrikes(string folder, int seed, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SetPiece.Content.StrikeDatabaseGenerator.FileName);
        // The generator runs inside the progress display, which hands it the report callback and
        // passes its strike count back.
        var count = Terminal.For(output).WithProgress("playing the candidate strikes",
            report => SetPiece.Content.StrikeDatabaseGenerator.Generate(path, seed, report));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {path}: {count} strikes"));
        return 0;
    }
}

/// <summary>Where the Host finds its folders.</summary>
public static class HostPaths
{
    /// <summary>The user's data folder for SetPiece; the temporary folder where the system has none.</summary>
    public static string UserDataFolder()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; without it a fresh
        // account would get an empty string and fall back to the temporary folder.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "SetPiece");
    }

    /// <summary>The shipped data beside the program, where a run looks without --shipped.</summary>
    public static string ShippedFolder() => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>A folder of SetPiece.Content's source, found by walking up from the program; null when there is none.</summary>
    public static string? ContentSourceFolder(string folder)
    {
        // Climbs from the program's folder to the root of the drive, where Parent is null and the
        // search ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "src", "SetPiece.Content");
            // The project file is the proof of a source tree, so a mere folder of that name is
            // passed over. The subfolder returned is not itself checked.
            if (File.Exists(Path.Combine(content, "SetPiece.Content.csproj"))) return Path.Combine(content, folder);
        }
        return null;
    }
}
