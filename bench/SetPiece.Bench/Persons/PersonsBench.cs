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
/// then the table. Run with <c>dotnet run -c Release --project bench/SetPiece.Bench -- persons [cups per kind]</c>.
/// </summary>
public static partial class PersonsBench
{
    private static readonly TimeSpan CupTimeout = TimeSpan.FromMinutes(4);

    public static void Run(TextWriter output, int cups, int parallel)
    {
        var started = Stopwatch.StartNew();
        var jobs = new List<(PersonKind Kind, int Seed)>();
        foreach (var kind in Enum.GetValues<PersonKind>())
        {
            for (var i = 0; i < cups; i++) jobs.Add((kind, 1000 + 37 * i + (int)kind));
        }
        var results = new CupResult?[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i => results[i] = RunChild(jobs[i].Kind, jobs[i].Seed));
        output.WriteLine($"persons: {cups} offline cups per kind, free kicks and dribbling by turns, {started.Elapsed.TotalSeconds:0} s");
        output.WriteLine("| person | cups finished | won | won % | free kicks scored | vs level-3 teams | dribbling shots scored | keeper stepped toward the ball: saved | stood: saved |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var kind in Enum.GetValues<PersonKind>())
        {
            var mine = jobs.Select((j, i) => (j, r: results[i])).Where(x => x.j.Kind == kind && x.r is not null).Select(x => x.r!).ToList();
            var finished = mine.Count(r => r.Finished);
            var won = mine.Count(r => r.Won);
            string Share(int a, int b) => b == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{a} of {b} ({100.0 * a / b:0} %)");
            output.WriteLine($"| {kind.ToString().ToLowerInvariant()} | {finished} of {cups} | {won} | {(finished == 0 ? "-" : (100.0 * won / finished).ToString("0", CultureInfo.InvariantCulture))} % "
                + $"| {Share(mine.Sum(r => r.FreeKickGoals), mine.Sum(r => r.FreeKicks))} | {Share(mine.Sum(r => r.Level3Goals), mine.Sum(r => r.Level3Kicks))} "
                + $"| {Share(mine.Sum(r => r.DribbleGoals), mine.Sum(r => r.DribbleShots))} "
                + $"| {Share(mine.Sum(r => r.TowardSaves), mine.Sum(r => r.Toward))} | {Share(mine.Sum(r => r.StoodSaves), mine.Sum(r => r.Stood))} |");
        }
        Levels(output, 120);
    }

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

    /// <summary>One cup, played by this bench's own program in a process of its own; null when it failed or ran out of time.</summary>
    private static CupResult? RunChild(PersonKind kind, int seed)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the bench's own assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(PersonsBench).Assembly.Location);
        foreach (var a in new[] { "persons-one", kind.ToString(), seed.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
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

    /// <summary>The child: one offline cup played by a person at the terminal, in a fresh folder, then its result line.</summary>
    public static int One(TextWriter output, PersonKind kind, int seed, bool transcript)
    {
        var folder = Directory.CreateTempSubdirectory("SetPiece-person-").FullName;
        try
        {
            var printed = new StringBuilder();
            var person = new Person(kind, seed, printed, cups: 1);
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
                if (shot.Groups[1].Value == "you")
                {
                    if (_dribbling)
                    {
                        result.DribbleShots++;
                        if (goal) result.DribbleGoals++;
                        continue;
                    }
                    result.FreeKicks++;
                    if (goal) result.FreeKickGoals++;
                    if (_level == 3)
                    {
                        result.Level3Kicks++;
                        if (goal) result.Level3Goals++;
                    }
                }
                else if (!_dribbling && shot.Groups[2].Success)
                {
                    var x = float.Parse(shot.Groups[3].Value, CultureInfo.InvariantCulture);
                    var saved = shot.Groups[4].Value == "saved";
                    if (_step is null or "stood")
                    {
                        result.Stood++;
                        if (saved) result.StoodSaves++;
                    }
                    else if (MathF.Abs(x) > 0.5f && (_step == "left") == (x < 0f))
                    {
                        result.Toward++;
                        if (saved) result.TowardSaves++;
                    }
                }
            }
        }

        [GeneratedRegex(@"^shot \d+ \((you|computer)(, at (-?\d+\.\d),-?\d+\.\d)?[^)]*\): (goal|saved|post|miss|blocked)")]
        private static partial Regex Shot();

        public override int Peek() => -1;
    }

    private sealed class CupResult
    {
        public bool Finished, Won;
        public int FreeKicks, FreeKickGoals, Level3Kicks, Level3Goals, DribbleShots, DribbleGoals, Toward, TowardSaves, Stood, StoodSaves;

        public string ToLine() => string.Create(CultureInfo.InvariantCulture,
            $"result {(Finished ? 1 : 0)} {(Won ? 1 : 0)} {FreeKicks} {FreeKickGoals} {Level3Kicks} {Level3Goals} {DribbleShots} {DribbleGoals} {Toward} {TowardSaves} {Stood} {StoodSaves}");

        public static CupResult Parse(string line)
        {
            var n = line.Trim().Split(' ').Skip(1).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return new CupResult
            {
                Finished = n[0] == 1,
                Won = n[1] == 1,
                FreeKicks = n[2],
                FreeKickGoals = n[3],
                Level3Kicks = n[4],
                Level3Goals = n[5],
                DribbleShots = n[6],
                DribbleGoals = n[7],
                Toward = n[8],
                TowardSaves = n[9],
                Stood = n[10],
                StoodSaves = n[11],
            };
        }
    }
}
