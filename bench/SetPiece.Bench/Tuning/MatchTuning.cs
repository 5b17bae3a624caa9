using System.Numerics;

namespace SetPiece.Bench.Tuning;

/// <summary>
/// The tuning table (not part of the test run): per keeper level the share of well-aimed user kicks that score,
/// kicks at the woodwork, wide and into the side netting, and per level the share of the computer's learned
/// strikes that score, and the dribbling shares of <see cref="DribblingTuning"/>. Run with `dotnet run -c Release --project bench/SetPiece.Bench -- tuning [shots] [keeper levels, comma-separated] [parts: keeper,woodwork,strikes,dribbling or all]`.
/// </summary>
public static class MatchTuning
{
    public static void Run(TextWriter output, int shots = 200, int seed = 1, int[]? keeperLevels = null, string parts = "all")
    {
        bool Part(string name) => parts == "all" || parts.Split(',').Contains(name);
        using var lab = new ShotLab(seed);
        var random = new Random(seed);
        float Between(float a, float b) => a + (b - a) * (float)random.NextDouble();
        Vector3 Spot() => new(Between(-20f, 20f), 0f, -Between(17f, 32f));

        // Every level faces the same kicks, so the differences between levels are the keeper's, not the draw's.
        var kicks = Enumerable.Range(0, shots)
            .Select(_ => (Spot: Spot(), Aim: new Vector3(Between(-3.1f, 3.1f), Between(0.4f, 2.0f), 0f), Power: Between(0.75f, 0.95f), Curl: Between(-0.3f, 0.3f)))
            .ToArray();
        if (Part("keeper"))
        {
            output.WriteLine($"well-aimed user kicks, {shots} per level (spots x ±20, z −17..−32; aims inside the posts and under the bar):");
            foreach (var level in keeperLevels ?? Enumerable.Range(0, 13).ToArray())
            {
                int goals = 0, played = 0;
                foreach (var kick in kicks)
                {
                    if (lab.UserShot(kick.Spot, kick.Aim, kick.Power, kick.Curl, level) is not { } r) continue;
                    played++;
                    if (r.Goal) goals++;
                }
                output.WriteLine($"  level {level,2}: {goals,3} of {played,3} scored = {100f * goals / Math.Max(1, played),5:F1} %");
            }

        }

        if (Part("woodwork"))
        {
            var woodwork = new (string Name, Vector3 Aim)[]
            {
            ("left post", new(-3.72f, 1.2f, 0f)), ("right post", new(3.72f, 1.2f, 0f)), ("bar", new(1.0f, 2.50f, 0f)),
            ("wide left", new(-5.5f, 1.0f, 0f)), ("wide right", new(5.5f, 1.0f, 0f)),
            ("side netting left", new(-4.05f, 0.8f, 0f)), ("side netting right", new(4.05f, 0.8f, 0f)),
            };
            output.WriteLine("kicks at the woodwork, wide and at the side netting (20 each from near the middle, keeper at level 0):");
            foreach (var (name, aim) in woodwork)
            {
                int hits = 0, netting = 0, goals = 0, played = 0;
                for (var i = 0; i < 20; i++)
                {
                    var spot = new Vector3(Between(-8f, 8f), 0f, -Between(18f, 24f));
                    if (lab.UserShot(spot, aim, 0.85f, 0f, 0) is not { } r) continue;
                    played++;
                    if (r.Woodwork) hits++;
                    if (r.SideNet) netting++;
                    if (r.Goal) goals++;
                }
                output.WriteLine($"  {name,-19}: {played,2} played, woodwork struck {hits,2}, side netting struck {netting,2}, goals {goals,2}");
            }

        }

        if (Part("strikes"))
        {
            output.WriteLine($"learned strikes with four distinct strengths, {shots} random spots each:");
            foreach (var wall in new[] { true, false })
            {
                var distinct = 0;
                for (var i = 0; i < shots; i++)
                {
                    var at = Spot() with { Y = 0.11f };
                    var forces = Enumerable.Range(0, 4)
                        .Select(l => Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearningSystem.GetStrikeData(at, wall, l) is { } s ? ((Vector3)s.Force).Length() : -1f)
                        .Distinct().Count(f => f >= 0f);
                    if (forces == 4) distinct++;
                }
                output.WriteLine($"  {(wall ? "with a wall" : "no wall    ")}: {distinct,3} of {shots,3} = {100f * distinct / Math.Max(1, shots),5:F1} %");
            }

            // As for the keeper levels, every strike level is played from the same spots.
            var spots = Enumerable.Range(0, shots).Select(_ => (Spot: Spot(), Wall: random.Next(11) % 2 == 0)).ToArray();
            output.WriteLine($"learned strikes of the computer, {shots} per level (wall 6 in 11, the user's keeper standing):");
            foreach (var level in new[] { 0, 1, 2, 3 })
            {
                int goals = 0, played = 0;
                foreach (var (spot, wall) in spots)
                {
                    if (lab.LearnedShot(spot, wall, level) is not { } r) continue;
                    played++;
                    if (r.Goal) goals++;
                }
                output.WriteLine($"  level {level}: {goals,3} of {played,3} scored = {100f * goals / Math.Max(1, played),5:F1} %");
            }

        }

        if (Part("dribbling")) DribblingTuning.Run(output, Math.Max(4, shots / 25), seed);
    }
}
