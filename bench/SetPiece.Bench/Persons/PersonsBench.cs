using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;

namespace SetPiece.Bench.Persons;

/// <summary>
/// The persons bench (not part of the test run): offline cups played through <c>play --interactive</c> by three kinds
/// of person, each cup in a fresh data folder with a seed of its own, eight at a time as processes of this bench,
/// then the table; before them the screen of single repeated kicks (<see cref="KickScreen"/>), whose best five play cups
/// as well. Run with <c>dotnet run -c Release --project bench/SetPiece.Bench -- persons [cups per kind] [processes]
/// [free kicks per screened kick] [cups per screened kick]</c>.
/// </summary>
public static partial class PersonsBench
{
    private static readonly TimeSpan CupTimeout = TimeSpan.FromMinutes(4);

    public static void Run(TextWriter output, int cups, int parallel, int screenShots, int kickCups, string[]? only = null)
    {
        var started = Stopwatch.StartNew();
        var screened = screenShots > 0 ? Screen(output, parallel, screenShots) : [];
        var best = screened.Take(5).Select(k => k.Kick).ToList();
        // The three kinds play free kicks and dribbling by turns; the reading player and the single kicks, which a
        // person who found one would use where it works, free kicks only as well.
        var jobs = new List<(string Name, PersonKind Kind, int Seed, RepeatedKick Kick, bool FreeKicksOnly, int Cups)>();
        foreach (var kind in new[] { PersonKind.Naive, PersonKind.Good, PersonKind.Trick })
        {
            for (var i = 0; i < cups; i++) jobs.Add((kind.ToString().ToLowerInvariant(), kind, 1000 + 37 * i + (int)kind, default, false, cups));
        }
        for (var i = 0; i < cups; i++) jobs.Add(("good, free kicks only", PersonKind.Good, 3000 + 37 * i, default, true, cups));
        foreach (var kick in best)
        {
            for (var i = 0; i < kickCups; i++) jobs.Add((kick.Text + ", free kicks only", PersonKind.Kick, 5000 + 37 * i, kick, true, kickCups));
        }
        if (only is not null) jobs.RemoveAll(j => !only.Contains(j.Name));
        var results = new CupResult?[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i => results[i] = RunChild(jobs[i].Kind, jobs[i].Seed, jobs[i].Kick, jobs[i].FreeKicksOnly));
        var rows = jobs.Select((j, i) => (j.Name, j.Cups, r: results[i]))
            .GroupBy(x => (x.Name, x.Cups)).Select(g => (g.Key.Name, g.Key.Cups, Results: g.Where(x => x.r is not null).Select(x => x.r!).ToList())).ToList();
        output.WriteLine($"persons: offline cups played through the terminal, free kicks and dribbling by turns, {started.Elapsed.TotalSeconds:0} s in all");
        output.WriteLine("| person | cups finished | won | won % | free kicks scored | vs level-3 teams | dribbling shots scored | keeper stepped toward the ball: saved | stood: saved |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var (name, wanted, mine) in rows)
        {
            var finished = mine.Count(r => r.Finished);
            var won = mine.Count(r => r.Won);
            output.WriteLine($"| {name} | {finished} of {wanted} | {won} | {(finished == 0 ? "-" : (100.0 * won / finished).ToString("0", CultureInfo.InvariantCulture))} % "
                + $"| {Figure(mine.Sum(r => r.Kicks.Sum()), mine.Sum(r => r.KickCount.Sum()))} | {Figure(mine.Sum(r => r.Kicks[3]), mine.Sum(r => r.KickCount[3]))} "
                + $"| {Figure(mine.Sum(r => r.Dribbles.Sum()), mine.Sum(r => r.DribbleCount.Sum()))} "
                + $"| {Figure(mine.Sum(r => r.TowardSaves), mine.Sum(r => r.Toward))} | {Figure(mine.Sum(r => r.StoodSaves), mine.Sum(r => r.Stood))} |");
        }
        output.WriteLine("by the opponent's team level, over every person's cups (the person's shots; the computer's free kicks where the person's keeper stood, and its dribbling shots):");
        output.WriteLine("| team level | good's free kicks | good's dribbling shots | naive's free kicks | naive's dribbling shots | all persons' dribbling shots | computer's free kicks, keeper standing | computer's dribbling shots |");
        output.WriteLine("|---|---|---|---|---|---|---|---|");
        var all = rows.SelectMany(r => r.Results).ToList();
        var good = rows.Where(r => r.Name == "good").SelectMany(r => r.Results).ToList();
        var naive = rows.Where(r => r.Name == "naive").SelectMany(r => r.Results).ToList();
        for (var level = 0; level <= Team.MaxLevel; level++)
        {
            output.WriteLine($"| {level} | {Figure(good.Sum(r => r.Kicks[level]), good.Sum(r => r.KickCount[level]))} | {Figure(good.Sum(r => r.Dribbles[level]), good.Sum(r => r.DribbleCount[level]))} "
                + $"| {Figure(naive.Sum(r => r.Kicks[level]), naive.Sum(r => r.KickCount[level]))} | {Figure(naive.Sum(r => r.Dribbles[level]), naive.Sum(r => r.DribbleCount[level]))} "
                + $"| {Figure(all.Sum(r => r.Dribbles[level]), all.Sum(r => r.DribbleCount[level]))} "
                + $"| {Figure(all.Sum(r => r.AiStoodGoals[level]), all.Sum(r => r.AiStood[level]))} | {Figure(all.Sum(r => r.AiDribbles[level]), all.Sum(r => r.AiDribbleCount[level]))} |");
        }
        Levels(output, 120);
        Hidden(output, screenShots > 0 ? screenShots : 100);
    }

    /// <summary>The screen of single kicks and how the strongest bent and straight ones fall with the team's level; the kicks best first.</summary>
    public static List<(RepeatedKick Kick, int Goals, int Played)> Screen(TextWriter output, int parallel, int screenShots)
    {
        var started = Stopwatch.StartNew();
        var grid = KickScreen.Grid().ToList();
        var screened = KickScreen.Screen(grid, 3, screenShots, parallel).OrderByDescending(k => Share(k.Goals, k.Played)).ToList();
        output.WriteLine($"the screen: {grid.Count} single kicks, each over {screenShots} free kicks against level-3 teams, {started.Elapsed.TotalSeconds:0} s; the best twelve:");
        output.WriteLine("| kick (aim, power, curl toward the aim's post, side) | scored vs level-3 teams |");
        output.WriteLine("|---|---|");
        foreach (var (kick, goals, played) in screened.Take(12)) output.WriteLine($"| {kick.Text} | {Figure(goals, played)} |");
        // How a kick's share falls with the team's level: the strongest bent kick and the strongest straight one.
        var bent = screened.First(k => k.Kick.Curl != 0).Kick;
        var straight = screened.First(k => k.Kick.Curl == 0).Kick;
        output.WriteLine("| kick | vs level-1 teams | level 2 | level 3 |");
        output.WriteLine("|---|---|---|---|");
        var byLevel = new[] { 1, 2, 3 }.Select(level => KickScreen.Screen([bent, straight], level, screenShots, 2)).ToArray();
        foreach (var kick in new[] { bent, straight })
        {
            output.WriteLine($"| {kick.Text} | " + string.Join(" | ", byLevel.Select(l => l.First(k => k.Kick == kick)).Select(k => Figure(k.Goals, k.Played))) + " |");
        }

        return screened;
    }

    private static double Share(int a, int b) => b == 0 ? 0 : (double)a / b;

    private static string Figure(int a, int b) => b == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{a} of {b} ({100.0 * a / b:0} %)");

    /// <summary>
    /// The same kicks at every keeper level: a named aim (top-right, power 0.85, curl 0.35) from spots with a wall,
    /// swiped by a person's finger with the same seeded spread at each level.
    /// </summary>
    public static void Levels(TextWriter output, int kicks)
    {
        using var lab = new SetPiece.Bench.Tuning.ShotLab(3);
        SetPiece.Platform.Logging.Log.SetSinks();
        var spots = new Random(11);
        var at = Enumerable.Range(0, kicks).Select(_ => new System.Numerics.Vector3(-12f + 24f * (float)spots.NextDouble(), 0f, -18f - 12f * (float)spots.NextDouble())).ToArray();
        output.WriteLine($"a named aim (top-right 0.85 0.35, a person's spread) from {kicks} spots with a wall, the same at every keeper level:");
        output.WriteLine("| keeper level | " + string.Join(" | ", Enumerable.Range(0, 13)) + " |");
        output.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---|", 13)));
        var row = new List<string>();
        for (var level = 0; level <= 12; level++)
        {
            var finger = new Random(5);
            int goals = 0, played = 0;
            foreach (var spot in at)
            {
                if (lab.PersonShot(spot, new System.Numerics.Vector3(2.9f, 1.9f, 0f), 0.85f, 0.35f, level, wall: true, finger) is not { } r) continue;
                played++;
                if (r.Goal) goals++;
            }
            row.Add(string.Create(CultureInfo.InvariantCulture, $"{100.0 * goals / Math.Max(1, played):0} %"));
        }
        output.WriteLine("| goals | " + string.Join(" | ", row) + " |");

    }

    /// <summary>
    /// Free kicks into the part of the goal the wall hides (a cell the set-up marks W, picked at random), each swiped by a
    /// person's finger: straight, and bent round the end of the wall nearer the aim or the other way. The match's spots
    /// with a wall, the keeper a team of the level draws.
    /// </summary>
    public static void Hidden(TextWriter output, int spots)
    {
        using var lab = new SetPiece.Bench.Tuning.ShotLab(3);
        SetPiece.Platform.Logging.Log.SetSinks();
        var kicks = new List<(string Name, float Power, float Curl)>();
        foreach (var power in new[] { 0.8f, 0.95f })
        {
            kicks.Add(("straight", power, 0f));
            foreach (var curl in new[] { 0.3f, 0.5f, 0.7f })
            {
                kicks.Add(("round the nearer end", power, curl));
                kicks.Add(("the other way", power, -curl));
            }
        }
        output.WriteLine($"free kicks into the part of the goal the wall hides, {spots} spots with a wall per team level, a person's finger:");
        output.WriteLine("| kick | power | curl | " + string.Join(" | ", HiddenLevels.Select(l => $"vs level-{l} teams")) + " |");
        output.WriteLine("|---|---|---|" + string.Concat(HiddenLevels.Select(_ => "---|")));
        var figures = kicks.Select(_ => new List<string>()).ToList();
        foreach (var teamLevel in HiddenLevels)
        {
            var draw = new Random(23);
            var goals = new int[kicks.Count];
            var played = new int[kicks.Count];
            var fingers = kicks.Select((_, k) => new Random(5 + k)).ToArray();
            for (var i = 0; i < spots; i++)
            {
                var spot = new System.Numerics.Vector3(-25f + 50f * (float)draw.NextDouble(), 0f, -16.5f - 18.5f * (float)draw.NextDouble());
                var level = MatchDifficulty.GetGoalkeeperAIDifficultyLevel(teamLevel, 2f, 0.38f);
                var pick = draw.Next(1000);
                if (lab.SetUpSeen(spot, level) is not { WallOnGoalLine: { } span } seen || seen.Shade.Count == 0) continue;
                var cells = seen.Shade.OrderBy(c => c.Row).ThenBy(c => c.Column).ToList();
                var (row, column) = cells[pick % cells.Count];
                var cell = SetPiece.Host.KickSetUp.Cell(row, column);
                // Round the nearer end: from the left of the wall the ball bends right (+), from its right left (−).
                var round = cell.X - span.Left < span.Right - cell.X ? 1f : -1f;
                for (var k = 0; k < kicks.Count; k++)
                {
                    var (_, power, curl) = kicks[k];
                    if (lab.PersonShot(spot, new System.Numerics.Vector3(cell.X, cell.Y, 0f), power, curl * round, level, wall: true, fingers[k]) is not { } r) continue;
                    played[k]++;
                    if (r.Goal) goals[k]++;
                }
            }
            for (var k = 0; k < kicks.Count; k++) figures[k].Add(Figure(goals[k], played[k]));
        }
        for (var k = 0; k < kicks.Count; k++)
        {
            var (name, power, curl) = kicks[k];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {power:0.00} | {MathF.Abs(curl):0.0} | {string.Join(" | ", figures[k])} |"));
        }

        // The finger's spread by curl: where the ball would cross the goal line, flying free, against the aim.
        var misses = new List<string>();
        foreach (var curl in new[] { 0f, 0.3f, 0.6f })
        {
            var draw = new Random(29);
            var finger = new Random(5);
            var found = new List<float>();
            for (var i = 0; i < spots; i++)
            {
                var spot = new System.Numerics.Vector3(-25f + 50f * (float)draw.NextDouble(), 0f, -16.5f - 18.5f * (float)draw.NextDouble());
                var side = spot.X > 0f ? -1f : 1f;
                if (lab.PersonMiss(spot, new System.Numerics.Vector3(2.9f * side, 1.9f, 0f), 0.9f, curl * side, finger) is { } miss) found.Add(miss);
            }
            found.Sort();
            misses.Add(found.Count == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"curl {curl:0.0}: {found[found.Count / 2]:0.00} m"));
        }
        output.WriteLine($"a top corner at power 0.9 from {spots} spots, the far one, bent toward its post: the median distance from the aim at which the ball crosses the goal line, flying free: {string.Join(", ", misses)}");
    }

    private static readonly int[] HiddenLevels = [1, 3];

    /// <summary>One cup, played by this bench's own program in a process of its own; null when it failed or ran out of time.</summary>
    private static CupResult? RunChild(PersonKind kind, int seed, RepeatedKick kick, bool freeKicksOnly)
    {
        var args = new List<string> { "persons-one", kind.ToString(), seed.ToString(CultureInfo.InvariantCulture) };
        if (kind == PersonKind.Kick) args.Add(kick.Text);
        if (freeKicksOnly) args.Add("--free-kicks");
        var info = Child([.. args]);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(CupTimeout))
        {
            process.Kill(entireProcessTree: true);
            return null;
        }
        var line = stdout.Result.Split('\n').LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
        return line is null ? null : CupResult.Parse(line);
    }

    /// <summary>This bench's own program with these arguments, its output read by the caller.</summary>
    public static ProcessStartInfo Child(string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the bench's own assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(PersonsBench).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>The child: one offline cup played by a person at the terminal, in a fresh folder, then its result line.</summary>
    public static int One(TextWriter output, PersonKind kind, int seed, bool transcript, RepeatedKick kick = default, bool freeKicksOnly = false)
    {
        var folder = Directory.CreateTempSubdirectory("SetPiece-person-").FullName;
        try
        {
            var printed = new StringBuilder();
            var person = new Person(kind, seed, printed, cups: 1, kick, freeKicksOnly);
            var result = new CupResult();
            var watch = new Watch(person, printed, result);
            using var writer = new StringWriter(printed);
            var code = SetPiece.Host.HostProgram.Run(["play", "--interactive", "--data", folder, "--seed", seed.ToString(CultureInfo.InvariantCulture)],
                writer, TextWriter.Null, watch);
            watch.Read(printed.ToString());
            if (transcript) output.Write(printed.ToString());
            output.WriteLine(result.ToLine());
            return code;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The person's input, which also notes from the lines printed and the cup's own events how the cup goes.</summary>
    private sealed partial class Watch(Person person, StringBuilder printed, CupResult result) : TextReader
    {
        private bool _subscribed;
        private int _read;
        private int? _level;
        private string? _step;
        private bool _dribbling;

        public override string? ReadLine()
        {
            if (!_subscribed)
            {
                _subscribed = true;
                Cup.OnUserWon += () => { result.Finished = result.Won = true; person.CupsEnded++; };
                Cup.OnUserLose += () => { result.Finished = true; person.CupsEnded++; };
            }
            Read(printed.ToString());
            var answer = person.ReadLine();
            if (answer is not null && answer.StartsWith("keeper ", StringComparison.Ordinal))
                _step = answer.StartsWith("keeper left", StringComparison.Ordinal) ? "left" : answer.StartsWith("keeper right", StringComparison.Ordinal) ? "right" : _step ?? "stood";
            return answer;
        }

        public void Read(string all)
        {
            var text = all[_read..];
            _read = all.Length;
            foreach (var line in text.Split('\n'))
            {
                if (line.StartsWith("turn ", StringComparison.Ordinal))
                {
                    _level = MatchManager.Instance?.AiTeam?.Level;
                    _dribbling = line.Contains("move DX,DY", StringComparison.Ordinal) || line.Contains("defend", StringComparison.Ordinal);
                    _step = null;
                    continue;
                }
                var shot = Shot().Match(line);
                if (!shot.Success) continue;
                var goal = shot.Groups[4].Value == "goal";
                var level = Math.Clamp(_level ?? 0, 0, Team.MaxLevel);
                var scored = goal ? 1 : 0;
                if (shot.Groups[1].Value == "you")
                {
                    if (_dribbling)
                    {
                        result.DribbleCount[level]++;
                        result.Dribbles[level] += scored;
                        continue;
                    }
                    result.KickCount[level]++;
                    result.Kicks[level] += scored;
                }
                else if (_dribbling)
                {
                    result.AiDribbleCount[level]++;
                    result.AiDribbles[level] += scored;
                }
                else if (shot.Groups[2].Success)
                {
                    var x = float.Parse(shot.Groups[3].Value, CultureInfo.InvariantCulture);
                    var saved = shot.Groups[4].Value == "saved";
                    if (_step is null or "stood")
                    {
                        result.Stood++;
                        if (saved) result.StoodSaves++;
                        result.AiStood[level]++;
                        result.AiStoodGoals[level] += scored;
                    }
                    else if (MathF.Abs(x) > 0.5f && (_step == "left") == (x < 0f))
                    {
                        result.Toward++;
                        if (saved) result.TowardSaves++;
                    }
                }
            }
        }

        [GeneratedRegex(@"^shot \d+ \((you|computer)(, (?:the ball )?at (-?\d+\.\d),-?\d+\.\d)?[^)]*\): (goal|saved|post|miss|blocked)")]
        private static partial Regex Shot();

        public override int Peek() => -1;
    }

    private sealed class CupResult
    {
        private static readonly int Levels = Team.MaxLevel + 1;
        public bool Finished, Won;
        public int Toward, TowardSaves, Stood, StoodSaves;

        // By the opponent's team level: the person's free kicks and dribbling shots, the computer's free kicks against
        // a standing keeper and its dribbling shots, each counted and scored.
        public int[] KickCount = new int[Levels], Kicks = new int[Levels], DribbleCount = new int[Levels], Dribbles = new int[Levels],
            AiStood = new int[Levels], AiStoodGoals = new int[Levels], AiDribbleCount = new int[Levels], AiDribbles = new int[Levels];

        private IEnumerable<int[]> Tallies => [KickCount, Kicks, DribbleCount, Dribbles, AiStood, AiStoodGoals, AiDribbleCount, AiDribbles];

        public string ToLine() => string.Create(CultureInfo.InvariantCulture,
            $"result {(Finished ? 1 : 0)} {(Won ? 1 : 0)} {Toward} {TowardSaves} {Stood} {StoodSaves} {string.Join(' ', Tallies.SelectMany(t => t))}");

        public static CupResult Parse(string line)
        {
            var n = line.Trim().Split(' ').Skip(1).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            var r = new CupResult { Finished = n[0] == 1, Won = n[1] == 1, Toward = n[2], TowardSaves = n[3], Stood = n[4], StoodSaves = n[5] };
            var at = 6;
            foreach (var tally in r.Tallies)
            {
                Array.Copy(n, at, tally, 0, Levels);
                at += Levels;
            }
            return r;
        }
    }
}
