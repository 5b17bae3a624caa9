using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Game.Autoplay;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;
using SetPiece.Platform.Testing;
using static Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearningSystem;

namespace SetPiece.Content;

/// <summary>
/// Makes the shipped "StrikeDatabase.bytes": plays seeded candidate strikes from a grid of free-kick spots through
/// the real strike controller and ball on our physics in a headless scene, and keeps those that score or nearly
/// score. Each spot also gets candidates against the scene's wall, set up for that spot as a match sets it up.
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
    public const float Spacing = 2.5f;
    public const float SpotJitter = 0.6f;
    public const int CandidatesPerSpot = 2;

    /// <summary>Candidates per spot played against the wall, after those without it.</summary>
    public const int WallCandidatesPerSpot = 1;

    /// <summary>How far outside the goal frame a miss may cross the goal line and still be kept.</summary>
    public const float NearMiss = 0.75f;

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

    /// <summary>The records the generator keeps for a seed, in spot order; <paramref name="rows"/> limits the rows of spots played.</summary>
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
        Scenes.Register(SceneName, () =>
        {
            rig = BallAndGoalRig.Build();
            WallRig.Build(rig.PoleLeft, rig.PoleRight, withDummies: false);
        });
        Scenes.Load(SceneName);
        h.Frame();
        // Slow motion would only stretch the frames; the flights are the same.
        rig.SlowMotion.Enabled = false;
        rig.StrikeController.StrikeMode = StrikeMode.InMotion;

        var kept = new List<LearningStrikeData>();
        var row = 0;
        for (var z = FarZ; z <= NearZ + 1e-3f && row < rows; z += Spacing, row++)
        {
            var tried = 0;
            var before = kept.Count;
            for (var x = MinX; x <= MaxX + 1e-3f; x += Spacing)
            {
                for (var c = 0; c < CandidatesPerSpot + WallCandidatesPerSpot; c++)
                {
                    var wall = c >= CandidatesPerSpot;
                    var spotX = Mathf.Clamp(x + Rng.Range(-SpotJitter, SpotJitter), MinX, MaxX);
                    var spotZ = Mathf.Clamp(z + Rng.Range(-SpotJitter, SpotJitter), FarZ, NearZ);
                    var aim = new Vector3(Rng.Range(-BallAndGoalRig.GoalHalfWidth - 0.4f, BallAndGoalRig.GoalHalfWidth + 0.4f),
                        Rng.Range(0.2f, BallAndGoalRig.GoalHeight + 0.3f), 0f);
                    var power = Rng.Range(0.3f, 1f);
                    var curl = Rng.Range(-1f, 1f);
                    tried++;
                    if (PlayOne(h, rig, spotX, spotZ, aim, power, curl, wall) is { } record) kept.Add(record);
                }
            }
            progress?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"spots at z {z:0.0}: kept {kept.Count - before} of {tried} strikes ({kept.Count} in all)"));
        }
        return kept;
    }

    private static LearningStrikeData? PlayOne(Harness h, BallAndGoalRig rig, float x, float z, Vector3 aim, float power, float curl, bool wall)
    {
        rig.GoalDetermine.reset();
        rig.Shoot.reset(x, z);
        var theWall = Assets.Content.Scripts.Core.Match.WallCore.Wall.Share!;
        theWall.IsWall = wall;
        theWall.SetWall(rig.Ball.ThisTransform.Position);
        for (var t = 0f; t < SettleSeconds; t += Frame) h.Frame();
        var plan = StrikePlanner.PlanReachable(rig.StrikeController, aim, power, curl);
        if (!plan.Reachable) return null;
        var spot = rig.Ball.ThisTransform.Position;
        var strike = plan.Strike;

        bool? goal = null;
        void OnResult(bool isGoal, Area area) => goal = isGoal;
        GoalDetermine.OnShootFinished += OnResult;
        var crossing = (Vector3?)null;
        var previous = spot;
        try
        {
            rig.StrikeController.DoPassiveStrike(strike.StrikeDirection, strike.Force, strike.SpinForce, strike.SpinAngle);
            for (var i = 0; i < MaxFramesPerStrike && goal is null; i++)
            {
                h.Frame();
                var now = rig.Ball.ThisTransform.Position;
                if (crossing is null && previous.Z < 0f && now.Z >= 0f) crossing = Vector3.Lerp(previous, now, -previous.Z / (now.Z - previous.Z));
                previous = now;
            }
        }
        finally
        {
            GoalDetermine.OnShootFinished -= OnResult;
        }
        var woodwork = rig.GoalDetermine.PoleArea != Area.None;
        var near = crossing is { } p && MathF.Abs(p.X) < BallAndGoalRig.GoalHalfWidth + NearMiss && p.Y < BallAndGoalRig.GoalHeight + NearMiss;
        if (goal != true && !woodwork && !near) return null;
        if (strike.Force.y <= LowestStrikeForceYValue) return null;
        return new LearningStrikeData(spot.X, spot.Y, spot.Z, strike, wall);
    }
}
