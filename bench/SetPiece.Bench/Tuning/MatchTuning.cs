using System.Numerics;

namespace SetPiece.Bench.Tuning;

/// <summary>
/// The tuning table (not part of the test run): per keeper level the share of well-aimed user kicks that score,
/// kicks at the woodwork, wide and into the side netting, and per level the share of the computer's learned
/// strikes that score, and the dribbling shares of <see cref="DribblingTuning"/>. Run with `dotnet run -c Release --project bench/SetPiece.Bench -- tuning [shots] [keeper levels, comma-separated]`.
/// </summary>
public static class MatchTuning
{
    public static void Run(TextWriter output, int shots = 200, int seed = 1, int[]? keeperLevels = null)
    {
        using var lab = new ShotLab(seed);
        var random = new Random(seed);
        float Between(float a, float b) => a + (b - a) * (float)random.NextDouble();
        Vector3 Spot() => new(Between(-20f, 20f), 0f, -Between(17f, 32f));

        output.WriteLine($"well-aimed user kicks, {shots} per level (spots x ±20, z −17..−32; aims inside the posts and under the bar):");
        foreach (var level in keeperLevels ?? new[] { 0, 4, 8, 12 })
        {
            int goals = 0, played = 0;
            for (var i = 0; i < shots; i++)
            {
                var aim = new Vector3(Between(-3.1f, 3.1f), Between(0.4f, 2.0f), 0f);
                if (lab.UserShot(Spot(), aim, Between(0.75f, 0.95f), Between(-0.3f, 0.3f), level) is not { } r) continue;
                played++;
                if (r.Goal) goals++;
            }
            output.WriteLine($"  level {level,2}: {goals,3} of {played,3} scored = {100f * goals / Math.Max(1, played),5:F1} %");
        }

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

        output.WriteLine($"learned strikes of the computer, {shots} per level (wall 6 in 11, the user's keeper standing):");
        foreach (var level in new[] { 0, 1, 2, 3 })
        {
            int goals = 0, played = 0;
            for (var i = 0; i < shots; i++)
            {
                if (lab.LearnedShot(Spot(), random.Next(11) % 2 == 0, level) is not { } r) continue;
                played++;
                if (r.Goal) goals++;
            }
            output.WriteLine($"  level {level}: {goals,3} of {played,3} scored = {100f * goals / Math.Max(1, played),5:F1} %");
        }

        DribblingTuning.Run(output, Math.Max(4, shots / 25), seed);
    }
}
