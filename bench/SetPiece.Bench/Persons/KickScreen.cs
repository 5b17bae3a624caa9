using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.Core.Tournaments;

namespace SetPiece.Bench.Persons;

/// <summary>
/// The screen of single repeated kicks: every named aim × power 0.5–1.0 × curl 0–0.9, bent toward the aim's post or
/// away from it, the side fixed or at random, each swiped by a person's finger from the same free-kick set-ups (the
/// match's spots, a wall 6 times in 11, the keeper level a team of the given level draws). Each process of the bench
/// plays a share of the grid.
/// </summary>
public static class KickScreen
{
    public static readonly string[] Aims = ["top-left", "left", "bottom-left", "top", "centre", "bottom", "top-right", "right", "bottom-right"];

    public static IEnumerable<RepeatedKick> Grid()
    {
        foreach (var aim in Aims)
            for (var p = 5; p <= 10; p++)
                for (var c = 0; c <= 6; c++)
                    foreach (var away in c == 0 ? new[] { false } : new[] { false, true })
                        foreach (var random in new[] { false, true })
                            yield return new RepeatedKick(aim, p / 10.0, (away ? -1 : 1) * 0.15 * c, random);
        foreach (var kick in InsidePosts()) yield return kick;
    }

    /// <summary>Straight kicks just inside a post, the wall's open ends (the right post, or either at random).</summary>
    public static IEnumerable<RepeatedKick> InsidePosts()
    {
        foreach (var x in new[] { 3.0f, 3.25f, 3.5f })
            foreach (var y in new[] { 0.4f, 0.8f, 1.2f, 1.6f, 2.0f, 2.3f })
                for (var p = 8; p <= 10; p++)
                    foreach (var random in new[] { false, true })
                        yield return new RepeatedKick(RepeatedKick.At(x, y), p / 10.0, 0, random);
    }

    /// <summary>The kicks' goal shares against a team level, played in <paramref name="parallel"/> processes.</summary>
    public static List<(RepeatedKick Kick, int Goals, int Played)> Screen(IReadOnlyList<RepeatedKick> kicks, int teamLevel, int shots, int parallel)
    {
        var parts = Math.Max(1, Math.Min(parallel, kicks.Count));
        var found = new List<(RepeatedKick, int, int)>[parts];
        Parallel.For(0, parts, new ParallelOptions { MaxDegreeOfParallelism = parallel }, part =>
        {
            var mine = kicks.Where((_, i) => i % parts == part).Select(k => k.Text).ToArray();
            var info = PersonsBench.Child(["persons-screen-part", teamLevel.ToString(CultureInfo.InvariantCulture), shots.ToString(CultureInfo.InvariantCulture), .. mine]);
            info.RedirectStandardInput = false;
            using var process = Process.Start(info)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            found[part] = stdout.Result.Split('\n').Where(l => l.StartsWith("kick ", StringComparison.Ordinal)).Select(Parse).ToList();
        });
        return found.SelectMany(f => f).ToList();

        static (RepeatedKick, int, int) Parse(string line)
        {
            var w = line.Trim().Split(' ');
            return (RepeatedKick.Parse(string.Join(' ', w[1..5])), int.Parse(w[5], CultureInfo.InvariantCulture), int.Parse(w[6], CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The child: each kick over the same <paramref name="shots"/> set-ups, one line per kick.</summary>
    public static void Part(TextWriter output, int teamLevel, int shots, IEnumerable<RepeatedKick> kicks, int? keeperLevel = null)
    {
        using var lab = new SetPiece.Bench.Tuning.ShotLab(3);
        SetPiece.Platform.Logging.Log.SetSinks();
        var draw = new Random(17);
        var setUps = new (Vector3 Spot, bool Wall, int Level)[shots];
        for (var i = 0; i < shots; i++)
        {
            var spot = new Vector3(-25f + 50f * (float)draw.NextDouble(), 0f, -16.5f - 18.5f * (float)draw.NextDouble());
            // As the referee draws a free kick: a wall 6 times in 11, the keeper from the team's level and the scene's factors.
            setUps[i] = (spot, draw.Next(11) % 2 == 0, MatchDifficulty.GetGoalkeeperAIDifficultyLevel(teamLevel, 2f, 0.38f));
            if (keeperLevel is { } fixedLevel) setUps[i].Level = fixedLevel;
        }
        foreach (var kick in kicks)
        {
            var finger = new Random(5);
            var sides = new Random(9);
            int goals = 0, played = 0;
            foreach (var (spot, wall, level) in setUps)
            {
                var (aim, curl) = kick.Take(sides);
                var at = RepeatedKick.AimAt(aim);
                if (lab.PersonShot(spot, new Vector3(at.X, at.Y, 0f), (float)kick.Power, (float)curl, level, wall, finger) is not { } r) continue;
                played++;
                if (r.Goal) goals++;
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kick {kick.Text} {goals} {played}"));
            output.Flush();
        }
    }
}
