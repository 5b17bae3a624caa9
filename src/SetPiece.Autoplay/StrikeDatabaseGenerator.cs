using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearning;
using SetPiece.Autoplay;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;
using SetPiece.Platform.Testing;
using static Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearningSystem;

namespace SetPiece.Content;

/// <summary>
/// Makes the shipped "StrikeDatabase.bytes": plays seeded candidate strikes from a grid of free-kick spots through
/// the real strike controller and ball on our physics in a headless scene, against the user's standing keeper. Each
/// spot, with and without the scene's wall (set up for that spot as a match sets it up), gets one strike per level,
/// struck with that level's impulse; the search's thirds of the nearby force range then fall between the levels. A
/// last, wall-free row serves the dribbling attacker, whose run brings the ball nearer the goal.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "A build tool run by the Host and the tests, never in a frame.")]
public static class StrikeDatabaseGenerator
{
    public const string FileName = StrikeDataBaseFileName + ".bytes";
    public const int DefaultSeed = 1;

    public const float MinX = -25f;
    public const float MaxX = 25f;
    public const float NearZ = -16.5f;
    public const float FarZ = -35f;
    // About 3.1 m apart both ways: a ball is never more than about 2.2 m from a spot, and the file stays within the
    // database's 1000 records.
    public const int Columns = 17;
    public const int Rows = 7;

    /// <summary>How far the computer's dribbling attacker takes the ball beyond the free-kick spots before it shoots.</summary>
    public const float DriblingReach = 2.5f;

    /// <summary>The wall-free row of the dribbling attacker's shooting spots nearer the goal than any free kick.</summary>
    public const float DriblingZ = NearZ + DriblingReach;

    public const int DriblingColumns = 11;

    /// <summary>
    /// The force length of each level's strikes, weakest first. Every spot's strongest strike has exactly the top
    /// length, so the search's level 2 (all but the strongest) never takes it; the middle two sit inside their thirds
    /// of the range from the weakest to the strongest.
    /// </summary>
    public static readonly float[] LevelImpulses = { 21f, 24.5f, 26.5f, 28f };

    /// <summary>
    /// Which of a level's graded candidates it keeps, from 0 (the worst) to 1 (the best). The weaker two keep their
    /// worst and the upper two a middling one, not the best: the stronger the team, the more often its kicks beat a
    /// standing keeper, while a player who keeps goal well can still beat the strongest teams.
    /// </summary>
    public static readonly float[] LevelRanks = { 0f, 0f, 0.3f, 0.55f };

    /// <summary>
    /// Candidates played per spot and level. The upper levels draw more, so their ranks pick finer steps of the
    /// grades.
    /// </summary>
    public static readonly int[] LevelCandidates = { 6, 10, 10, 10 };

    /// <summary>
    /// The neighbouring spots a candidate is graded from, in metres along x and z: toward the corners of the spot's
    /// cell, as far as the computer's ball can lie from the nearest spot of the grid.
    /// </summary>
    public static readonly (float X, float Z)[] Shifts =
    {
        (1.5f, 1.5f), (-1.5f, 1.5f), (1.5f, -1.5f), (-1.5f, -1.5f),
    };

    /// <summary>
    /// Where each level aims: how far from the goal's middle (nearest, farthest) and how high (lowest, highest). The
    /// weakest level aims at the keeper; the better the level, the nearer the posts.
    /// </summary>
    public static readonly (float Inner, float Outer, float Low, float High)[] LevelAims =
    {
        (0f, 0.5f, 0.5f, 1.2f), (0.4f, 1.6f, 0.3f, 2f), (0.8f, 2f, 0.3f, 2f), (1.2f, 2.2f, 0.3f, 2f),
    };

    private const string SceneName = "StrikeGenerator";
    private const float Frame = 1f / 30f;
    private const float SettleSeconds = 0.3f;
    private const int MaxFramesPerStrike = 240;

    /// <summary>Writes the database to <paramref name="path"/> and returns how many records it holds.</summary>
    public static int Generate(string path, int seed = DefaultSeed, Action<string>? progress = null)
    {
        var records = Play(seed, progress);
        RegisterRecords();
        Records.Save(path, records);
        return records.Count;
    }

    /// <summary>
    /// The records the generator keeps for a seed, in spot order; <paramref name="rows"/> limits the rows of spots
    /// played (the free-kick rows first, then the dribbling attacker's row).
    /// </summary>
    public static List<LearningStrikeData> Play(int seed = DefaultSeed, Action<string>? progress = null, int rows = int.MaxValue)
    {
        using var h = new Harness(Frame);
        // The scene's strike controller loads an empty database from a folder of the harness's temporary storage.
        var empty = global::System.IO.Path.Combine(DataFolders.Writable, "strike-generator");
        Files.CreateFolder(empty);
        RegisterRecords();
        Records.Save(global::System.IO.Path.Combine(empty, FileName), new List<LearningStrikeData>());
        h.Storage.UseReadOnlyFolder(empty);
        h.Runtime.Random.Reseed(seed);
        BallAndGoalRig rig = null!;
        GoalkeeperRig keeper = null!;
        Scenes.Register(SceneName, () =>
        {
            rig = BallAndGoalRig.Build();
            keeper = GoalkeeperRig.Build(rig);
            WallRig.Build(rig.PoleLeft, rig.PoleRight, withDummies: false);
        });
        Scenes.Load(SceneName);
        h.Frames(2);
        // Slow motion would only stretch the frames; the flights are the same.
        rig.SlowMotion.Enabled = false;
        rig.StrikeController.StrikeMode = StrikeMode.InMotion;

        var kept = new List<LearningStrikeData>();
        for (var row = 0; row < Rows && row < rows; row++)
        {
            var z = FarZ + (NearZ - FarZ) * row / (Rows - 1);
            var tried = 0;
            var before = kept.Count;
            for (var column = 0; column < Columns; column++)
            {
                var x = MinX + (MaxX - MinX) * column / (Columns - 1);
                foreach (var wall in new[] { false, true }) tried += PlaySpot(h, rig, keeper, x, z, wall, kept);
            }
            progress?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"spots at z {z:0.0}: kept {kept.Count - before} of {tried} strikes ({kept.Count} in all)"));
        }
        if (rows > Rows)
        {
            var tried = 0;
            var before = kept.Count;
            for (var column = 0; column < DriblingColumns; column++)
            {
                var x = MinX - DriblingReach + (MaxX - MinX + 2f * DriblingReach) * column / (DriblingColumns - 1);
                tried += PlaySpot(h, rig, keeper, x, DriblingZ, false, kept);
            }
            progress?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"the dribbling attacker's spots at z {DriblingZ:0.0}: kept {kept.Count - before} of {tried} strikes ({kept.Count} in all)"));
        }
        return kept;
    }

    /// <summary>
    /// Adds the spot's strikes, strongest first: the search keeps the earlier of two records at the same distance, so
    /// each level takes the strongest strike it is allowed. Each level's candidates that reach the goal are graded by
    /// how many of the spot and its neighbours they score from past the keeper; each level keeps the candidate at its
    /// rank, the weakest level its worst. Returns the candidates played.
    /// </summary>
    private static int PlaySpot(Harness h, BallAndGoalRig rig, GoalkeeperRig keeper, float x, float z, bool wall, List<LearningStrikeData> kept)
    {
        var tried = 0;
        SerializableVector3? spot = null;
        var graded = new List<(int Grade, StrikeData Strike)>();
        for (var level = LevelImpulses.Length - 1; level >= 0; level--)
        {
            graded.Clear();
            // A level none of whose candidates reaches the goal (a wall close in front) still keeps a strike of its
            // own strength, so every level of the spot differs from the others.
            StrikeData? missed = null;
            var (inner, outer, low, high) = LevelAims[level];
            for (var candidate = 0; candidate < LevelCandidates[level]; candidate++)
            {
                var side = Rng.Range(0, 2) == 0 ? -1f : 1f;
                var aim = new Vector3(side * Rng.Range(inner, outer), Rng.Range(low, high), 0f);
                var curl = Rng.Range(-1f, 1f);
                tried++;
                SetUp(h, rig, keeper, x, z, wall);
                if (StrikePlanner.PlanImpulse(rig.StrikeController, aim, LevelImpulses[level], curl) is not { } strike) continue;
                strike.Force = ExactLength(strike.Force, LevelImpulses[level]);
                if (strike.Force.y <= LowestStrikeForceYValue) continue;
                spot ??= rig.Ball.ThisTransform.Position;
                var outcome = Kick(h, rig, keeper, x, z, strike, wall);
                if (outcome == Outcome.Missed)
                {
                    missed ??= strike;
                    continue;
                }
                var grade = outcome == Outcome.Goal ? 1 : 0;
                foreach (var (dx, dz) in Shifts)
                {
                    if (Kick(h, rig, keeper, x + dx, z + dz, strike, wall) == Outcome.Goal) grade++;
                }
                graded.Add((grade, strike));
            }
            var ranked = graded.OrderBy(g => g.Grade).ToList();
            var chosen = ranked.Count > 0 ? ranked[(int)MathF.Round(LevelRanks[level] * (ranked.Count - 1))].Strike : missed;
            if (chosen is null) continue;
            var p = spot!.Value;
            kept.Add(new LearningStrikeData(p.x, p.y, p.z, chosen, wall));
        }
        return tried;
    }

    private enum Outcome { Goal, Saved, Missed }

    private static Outcome Kick(Harness h, BallAndGoalRig rig, GoalkeeperRig keeper, float x, float z, StrikeData strike, bool wall)
    {
        SetUp(h, rig, keeper, x, z, wall);
        bool? goal = null;
        var saved = false;
        void OnResult(bool isGoal, Area area) => goal = isGoal;
        void OnSave() => saved = true;
        GoalDetermine.OnShootFinished += OnResult;
        GoalKeeper.EventBallHitGK += OnSave;
        try
        {
            rig.StrikeController.DoPassiveStrike(strike.StrikeDirection, strike.Force, strike.SpinForce, strike.SpinAngle);
            for (var i = 0; i < MaxFramesPerStrike && goal is null; i++) h.Frame();
        }
        finally
        {
            GoalDetermine.OnShootFinished -= OnResult;
            GoalKeeper.EventBallHitGK -= OnSave;
        }
        return goal == true ? Outcome.Goal : saved ? Outcome.Saved : Outcome.Missed;
    }

    private static void SetUp(Harness h, BallAndGoalRig rig, GoalkeeperRig keeper, float x, float z, bool wall)
    {
        rig.GoalDetermine.reset();
        rig.Shoot.reset(x, z);
        var theWall = Assets.Content.Scripts.Core.Match.WallCore.Wall.Share!;
        theWall.IsWall = wall;
        theWall.SetWall(rig.Ball.ThisTransform.Position);
        // The user's keeper, as the computer's turns meet it: standing, diving by itself.
        keeper.Fly.Reset();
        keeper.Fly.IsAIControl = false;
        keeper.Keeper.Reset();
        for (var t = 0f; t < SettleSeconds; t += Frame) h.Frame();
    }

    /// <summary>The force nudged by a few units in the last place until its length, as the search measures it, is exactly <paramref name="length"/>.</summary>
    public static SerializableVector3 ExactLength(SerializableVector3 force, float length)
    {
        for (var dx = 0; dx <= 8; dx++)
            for (var dy = 0; dy <= 8; dy++)
                foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
                {
                    var candidate = new Vector3(Nudge(force.x, sx * dx), Nudge(force.y, sy * dy), 0f);
                    if (candidate.Length() == length) return candidate;
                }
        return force;
    }

    private static float Nudge(float value, int units)
    {
        for (; units > 0; units--) value = MathF.BitIncrement(value);
        for (; units < 0; units++) value = MathF.BitDecrement(value);
        return value;
    }
}
