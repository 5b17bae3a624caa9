/*
 * Strikes replayed from the learned database, and strikes recorded into it, are covered here. Each
 * test first writes a database with Ship into a temporary folder and only then builds a BallWorld
 * that reads from that folder. Playback goes through RunLearnedStrike, whose strike event comes
 * about a second after the call. Recording goes through a real swipe with learning switched on,
 * after which both the static Strikes list and the saved file are checked.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage.Records;
using static Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearningSystem;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class LearnedStrikeTests
{
    private static string DatabaseIn(TempFolder folder) => folder[StrikeDataBaseFileName + ".bytes"];

    /// <summary>
    /// Writes the given records as the whole database. With no records it still writes a file,
    /// holding an empty list, so the tests cover an empty database rather than an absent one.
    /// </summary>
    private static void Ship(TempFolder folder, params LearningStrikeData[] records)
    {
        RegisterRecords();
        Records.Save(DatabaseIn(folder), records.ToList());
    }

    [Fact]
    public void The_computer_plays_the_chosen_record_unchanged_through_the_strike_routine()
    {
        using var folder = new TempFolder();
        // |Force| = 23.9 shows as 115 (23 × 5).
        var recorded = new StrikeData(0.3f, 0f, 2f, 23.6f, 3.7805f, 0f, 2.5f, 0f, 0.7071068f, 0f, 0.7071068f);
        // From the ball at (0, -22) the first record's spot is about 1.4 away and the second's
        // about 23, so the first is the one expected to be played.
        Ship(folder, new LearningStrikeData(1f, 0.11f, -21f, recorded, false), new LearningStrikeData(-20f, 0.11f, -34f, new StrikeData(0f, 0f, 1f, 10f, 3f, 0f, 0f, 0f, 0f, 0f, 1f), false));
        using var w = new BallWorld(readOnlyFolder: folder.Path);
        w.Place(0f, -22f);
        w.H.GameSeconds(0.3f);
        w.Strike.StrikeMode = StrikeMode.Freekick;
        var events = 0;
        w.Strike.OnStrikeStarted += () => events++;

        w.Strike.RunLearnedStrike(2);
        var played = w.Strike.StrikeData!;
        Assert.Equal((recorded.StrikeDirection, recorded.Force, recorded.SpinForce, recorded.SpinAngle),
            (played.StrikeDirection, played.Force, played.SpinForce, played.SpinAngle));
        Assert.Equal(115, w.Strike.StrikeBallSpeed);
        // No event after 0.9 seconds and one after 1.1 pin the start of the strike to about one
        // second after the call.
        w.H.GameSeconds(0.9f);
        Assert.Equal(0, events);
        w.H.GameSeconds(0.2f);
        Assert.Equal(1, events);
        w.H.Frame();
        var v = w.Ball.Rigidbody.Velocity;
        // The recorded force has 23.6 along the strike direction and 3.78 upward. Only the
        // horizontal velocity is projected on that direction, so the result may reach 23.6 and
        // fall at most 0.3 below it.
        var along = Vector3.Normalize(new Vector3(0.3f, 0f, 2f));
        Assert.InRange(Vector3.Dot(new Vector3(v.X, 0f, v.Z), along), 23.3f, 23.6f);
        Assert.True(w.Ball.IsStriked);
    }

    [Fact]
    public void With_no_learned_strike_the_computer_does_not_shoot_and_says_so()
    {
        using var folder = new TempFolder();
        Ship(folder);
        using var w = new BallWorld(readOnlyFolder: folder.Path);
        w.Place(0f, -22f);
        var events = 0;
        w.Strike.OnStrikeStarted += () => events++;
        w.Strike.RunLearnedStrike(0);
        w.H.GameSeconds(1.5f);
        Assert.Equal(0, events);
        // The vertical part is left out, since gravity may still act on a resting ball; only
        // sideways or forward movement would mean a shot.
        Assert.Equal(Vector3.Zero, w.Ball.Rigidbody.Velocity with { Y = 0f });
        Assert.Contains(w.H.Logs.Lines(LogLevel.Warning), l => l.Contains("no learned strike"));

        // The error is announced before the call that logs it, because it is an expected outcome
        // here. The log is still searched for it below.
        w.ExpectedErrors.Add(StrikeController.AssetStrikeError);
        w.Strike.RunAssetStrike(0.5f, 0.5f);
        w.H.GameSeconds(1.5f);
        Assert.Equal(0, events);
        Assert.Contains(w.H.Logs.Lines(LogLevel.Error), l => l.Contains(StrikeController.AssetStrikeError));
    }

    [Fact]
    public void While_learning_is_on_each_strike_of_the_player_is_learned_with_its_spot_and_wall()
    {
        using var folder = new TempFolder();
        Ship(folder);
        Wall wall = null!;
        using var w = new BallWorld(_ => wall = new SetPiece.Platform.Scenes.SceneObject("Wall").AddComponent<Wall>(), readOnlyFolder: folder.Path, learning: true);
        w.Place(3f, -24f);
        w.H.GameSeconds(0.3f);
        wall.IsWall = true;
        w.Strike.StrikeIsAllowed = true;
        var start = w.BallOnScreen;
        w.H.Swipe(new TouchPoint(0f, start), new TouchPoint(0.3f, start + new Vector2(0f, 600f)));

        Assert.Equal(1, CurrentStrikesCount);
        var learned = Strikes[0];
        // The learned record must hold the very object that was struck with, not an equal copy.
        Assert.Same(w.Strike.StrikeData, learned.StrikeData);
        Assert.True(learned.WallIsActive);
        Assert.InRange(Vector3.Distance(learned.BallPosition, new Vector3(3f, 0.11f, -24f)), 0f, 0.06f);
        // The file already holds the strike before Finilize runs, so learning saves at once. The
        // same count after Finilize shows that saving again does not add a duplicate.
        Assert.Single(Records.Load<List<LearningStrikeData>>(DatabaseIn(folder)));

        // The career's end saves whatever was learned since.
        w.Strike.Finilize();
        Assert.Single(Records.Load<List<LearningStrikeData>>(DatabaseIn(folder)));
    }
}
