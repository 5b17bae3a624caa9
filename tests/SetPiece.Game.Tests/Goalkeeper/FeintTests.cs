/*
 * Checks which feint the online keeper picks, how long each one holds its move, and how the end of
 * a user's swipe changes it. Random draws come from a script, so every choice is fixed in advance.
 * The choice itself and the full strike run in a loaded match; the timing tests run in the smaller
 * FeintWorld, which samples the animator's "move" after every frame and compares it with expected
 * time spans. Those spans are in unscaled seconds, counted from the moment sampling starts.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Autoplay;
using SetPiece.Game.Tests.Match;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

[Collection(WorldCollection.Name)]
public sealed class FeintTests
{
    /// <summary>
    /// The animator holds "move" as an integer, so the directions are cast once here; 0 in a span
    /// means standing still.
    /// </summary>
    private const int L = (int)GoalkeeperMoveDirection.Left;
    private const int R = (int)GoalkeeperMoveDirection.Right;

    [Fact]
    public void The_feint_is_drawn_from_a_the_wall_b_and_the_lead_in_that_order_with_the_wall_first_in_priority()
    {
        using var w = new MatchWorld();
        OnlineMatchTests.Lobby(w);
        w.LoadMatch(TournamentMode.PvPMatch);
        Assert.True(w.RunUntil(() => w.Turns.Count == 1, 2_000));
        var feints = GoalKeeperHorizontalFly.share!.PvPGoalkeeperBehaviour!;
        var wall = Wall.Share!;

        // Draws are listed in the order they are asked for: a, the wall's if there is a wall, b,
        // then c if the lead is two or more. In the last case a = 1, wall = 1 and b = 1 select
        // nothing, and c = 0 is a multiple of 3, so the keeper walks away. A lead of 1 or a
        // deficit asks for no c.
        var cases = new (string Why, bool Wall, int Lead, int[] Draws, PvPGoalkeeperBehaviourType Expected)[]
        {
            ("no wall, no lead: b a multiple of 4", false, 1, new[] { 3, 100 }, PvPGoalkeeperBehaviourType.FalseMovement),
            ("no wall, no lead: a even", false, 0, new[] { 4, 9 }, PvPGoalkeeperBehaviourType.IamAliveMovement),
            ("no wall, no lead: a odd", false, -3, new[] { 5, 9 }, PvPGoalkeeperBehaviourType.None),
            ("an even wall draw wins over b", true, 0, new[] { 5, 6, 8 }, PvPGoalkeeperBehaviourType.WallBenefitMovement),
            ("an odd wall draw is not used", true, 0, new[] { 4, 7, 9 }, PvPGoalkeeperBehaviourType.IamAliveMovement),
            ("a two-goal lead walks away when c is a multiple of 3", false, 2, new[] { 4, 9, 99 }, PvPGoalkeeperBehaviourType.WalkAwayMovement),
            ("the false movement wins over the lead", false, 3, new[] { 4, 8, 0 }, PvPGoalkeeperBehaviourType.FalseMovement),
            ("a lead whose c is not a multiple of 3", false, 2, new[] { 4, 9, 10 }, PvPGoalkeeperBehaviourType.IamAliveMovement),
            ("wall and lead: four draws", true, 2, new[] { 1, 1, 1, 0 }, PvPGoalkeeperBehaviourType.WalkAwayMovement),
        };
        foreach (var (why, withWall, lead, draws, expected) in cases)
        {
            wall.IsWall = withWall;
            // Both scores start from 1 and only their difference carries the lead: 2 gives 3
            // against 1, and -3 gives 1 against 4.
            SceneValues.Set(MatchWorld.Referee, "_countGoalMe", Math.Max(lead, 0) + 1);
            SceneValues.Set(MatchWorld.Referee, "_countGoalAI", Math.Max(-lead, 0) + 1);
            var script = new ScriptedDraws();
            script.Answer(draws);
            feints.Random = script;

            Assert.True(expected == feints.GetGoalkeeperBehaviourType(), why);
            // The script answers 0 once it is empty, so a surplus draw would pass unnoticed
            // without this count. The upper bound is exclusive, so each draw lies between 0 and
            // 100.
            Assert.True(script.Asked.SequenceEqual(Enumerable.Repeat((0, 101), draws.Length)), $"{why}: asked {string.Join(" ", script.Asked)}");
        }
    }

    public static TheoryData<string> Feints => new()
    {
        "wall benefit, ball right of centre",
        "wall benefit, ball left of centre",
        "walk away",
        "false movement without a swipe",
        "I am alive after a walk away",
    };

    /// <summary>
    /// Each case starts one feint and lists the spans "move" must show, the last one being the rest
    /// after it. For the walk away and the false movement, a scripted 1 gives R and a 0 gives L.
    /// </summary>
    [Theory]
    [MemberData(nameof(Feints))]
    public void Each_feint_holds_its_move_against_the_keepers_per_frame_reset_for_its_real_time(string feint)
    {
        using var h = new Harness();
        var w = new FeintWorld(h);
        var startX = w.KeeperX;
        (float, float, int)[] spans;
        switch (feint)
        {
            case "wall benefit, ball right of centre":
            case "wall benefit, ball left of centre":
                var x = feint.Contains("right") ? 2f : -2f;
                w.Stage.BallTransform.Position = new Vector3(x, 0.11f, -20f);
                w.Feints.DoWallBenefitMovement();
                spans = new[] { (0f, 1f, x > 0 ? R : L), (1f, 3f, 0) };
                break;
            case "walk away":
                w.Draws.Answer(1);
                w.Feints.DoWalkAwayMovement();
                spans = new[] { (0f, 3f, R), (3f, 4f, 0) };
                break;
            case "false movement without a swipe":
                w.Draws.Answer(0);
                w.Feints.DoFalseMovement();
                spans = new[] { (0f, 1f, L), (1f, 3f, 0) };
                break;
            default:
                w.Draws.Answer(1);
                w.Feints.DoWalkAwayMovement();
                // Lets the 3 s walk away finish, so that only its stored duration carries over
                // into the next feint; the start position is then read again because the keeper
                // has moved.
                h.RealSeconds(3.5f);
                startX = w.KeeperX;
                // waits 1 s, then the walk away's 3 s one way and 3 s back
                w.Draws.Answer(1, 0);
                w.Feints.DoIamAliveMovement();
                spans = new[] { (0f, 1f, 0), (1f, 4f, L), (4f, 7f, R), (7f, 8f, 0) };
                break;
        }

        // Sampling stops where the last span ends, so the closing rest is checked as well.
        var samples = w.Sample(spans[^1].Item2);

        FeintWorld.AssertSpans(samples, feint, spans);
        // A feint in one direction must leave the keeper displaced, with the opposite sign to its
        // "move". One that goes both ways for equal times must bring him back to within 0.1 of the
        // start.
        var moves = spans.Select(s => s.Item3).Where(m => m != 0).Distinct().ToArray();
        // the animation saw the feint: the keeper stepped, towards +x for −1
        if (moves.Length == 1) Assert.True(MathF.Sign(w.KeeperX - startX) == -moves[0], $"{feint}: stepped {w.KeeperX - startX}");
        else Assert.Equal(startX, w.KeeperX, 0.1f);
        Assert.False(w.Feints.IsMoving);
    }

    /// <summary>
    /// This feint takes its length from the feint before it. In a fresh world that duration is 0,
    /// so each direction lasts only about a frame, whereas after a walk away it lasts 3 s.
    /// </summary>
    [Fact]
    public void The_first_i_am_alive_feint_of_a_match_twitches_one_frame_each_way()
    {
        using var h = new Harness();
        var w = new FeintWorld(h);
        w.Draws.Answer(0, 1);
        w.Feints.DoIamAliveMovement();

        var moves = w.Sample(1f).Select(s => s.Move).Where(m => m != 0).ToArray();

        Assert.Equal(new[] { R, L }, moves.Distinct());
        // Two frames is one each way; the upper limit of four leaves room for a timer that ends a
        // frame later.
        Assert.InRange(moves.Length, 2, 4);
        Assert.Equal(0, w.Feints.CurrentDuration);
    }

    /// <summary>
    /// The two cases put the swipe's end before and after the false movement's own one-second stop,
    /// which still fires after a reversal.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void A_swipe_end_reverses_the_false_movement_for_two_seconds_but_the_first_second_still_stops_it(float swipeEnd)
    {
        using var h = new Harness();
        var w = new FeintWorld(h);
        float? ended = null;
        // No frame runs between this reading and Sample, so the swipe's end and the sample times
        // count from the same zero.
        var start = h.Runtime.Clock.UnscaledTime;
        w.Stage.Trail.OnSwipeFinished += () => ended ??= (float)(h.Runtime.Clock.UnscaledTime - start);
        w.Draws.Answer(1);
        w.Feints.DoFalseMovement();

        var touched = false;
        var samples = w.Sample(4.5f, t =>
        {
            // The touch starts 0.1 s early because the trail reports its end only after the short
            // swipe has played out; the assertion below allows 0.05 s either way.
            if (touched || t < swipeEnd - 0.1f) return;
            w.TouchBall();
            touched = true;
        });

        Assert.NotNull(ended);
        var te = ended.Value;
        Assert.InRange(te, swipeEnd - 0.05f, swipeEnd + 0.05f);
        // With an end at 0.5 s the reversal to L is cut off at 1 s by the first timer. With an end
        // at 1.5 s the keeper rests from 1 s, then goes L until 3.5 s, the full doubled duration.
        var spans = te < 1f
            ? new[] { (0f, te, R), (te, 1f, L), (1f, 4.5f, 0) }
            : new[] { (0f, 1f, R), (1f, te, 0), (te, te + 2f, L), (te + 2f, 4.5f, 0) };
        FeintWorld.AssertSpans(samples, $"swipe ended at {te:0.00} s", spans);
        Assert.Equal<(GoalkeeperMoveDirection, int)>((GoalkeeperMoveDirection.Left, 2), (w.Feints.CurrentDirection, w.Feints.CurrentDuration));
    }

    /// <summary>
    /// The false movement waits for a swipe to end and keeps waiting after its own time is up. Here
    /// the first swipe comes during the next feint, so the walk away is the one turned round.
    /// </summary>
    [Fact]
    public void A_false_movement_left_without_a_swipe_reverses_and_doubles_the_next_turns_feint_once()
    {
        using var h = new Harness();
        var w = new FeintWorld(h);
        w.Draws.Answer(0);
        w.Feints.DoFalseMovement();
        h.RealSeconds(2f);

        w.Draws.Answer(1);
        w.Feints.DoWalkAwayMovement();
        var samples = w.Sample(5f, t =>
        {
            // Each window is a millisecond wide so that no more than one frame falls in it and
            // each touch is made once. A frame has to start inside the window, or that touch is
            // never made.
            if (t is >= 1f and < 1f + 1e-3f || t is >= 3.5f and < 3.5f + 1e-3f) w.TouchBall();
        });

        // the reversal runs until the walk away's own 3 s are over; the second touch finds nothing hooked
        FeintWorld.AssertSpans(samples, "leaked hook", (0f, 1f, R), (1.15f, 3f, L), (3f, 5f, 0));
        // The walk away's R and 3 s have become L and 6. The stored 6 does not prolong the move,
        // which stops with the walk away's own timer at 3 s.
        Assert.Equal<(GoalkeeperMoveDirection, int)>((GoalkeeperMoveDirection.Left, 6), (w.Feints.CurrentDirection, w.Feints.CurrentDuration));
    }

    [Theory]
    [InlineData(TournamentMode.PvPMatch, true)]
    [InlineData(TournamentMode.OfflineCup, false)]
    public void In_online_matches_the_bots_striking_release_reverses_a_false_movement_and_the_offline_cup_never_feints(
        TournamentMode mode, bool feints)
    {
        using var w = new MatchWorld();
        OnlineMatchTests.Lobby(w);
        w.LoadMatch(mode);
        var keeper = GoalKeeperHorizontalFly.share!.PvPGoalkeeperBehaviour!;
        var script = new ScriptedDraws();
        keeper.Random = script;
        // the user's turn is announced just before the feint is drawn: make it the false movement, wall or not
        MatchManager.OnUserTurn += () =>
        {
            if (MatchWorld.Referee.TurnsCount != 0) return;
            // The score is level, so no c is drawn. With a wall, a = 1 and the odd wall draw
            // select nothing, b = 0 is a multiple of 4 and gives the false movement, and the last
            // 1 sends it right. Without a wall the second answer drops out.
            script.Answer(Wall.Share is { IsWall: true } ? new[] { 1, 1, 0, 1 } : new[] { 1, 0, 1 });
        };
        using var bot = new MatchPlayer(w.H.Touches, _ => new UserShot(new Vector3(2.9f, 1.9f, 0f), 0.85f, 0f),
            frameLength: MatchWorld.FrameLength);
        Assert.True(w.RunUntil(() => w.Turns.Count == 1, 2_000));
        var controller = StrikeController.Instance!;
        var animator = Objects.FindFirst<GoalKeeper>()!.GetComponent<SetPiece.Platform.Animation.Animator>()!;

        if (feints) Assert.Equal<(GoalkeeperMoveDirection, int)>((GoalkeeperMoveDirection.Right, 1), (keeper.CurrentDirection, keeper.CurrentDuration));
        var swipeEnds = new List<(bool Allowed, GoalkeeperMoveDirection Direction, int Duration)>();
        // Handlers run in the order they were added. Subscribing only after the turn has begun
        // puts this one behind the feint's, so it records the direction and duration already
        // reversed.
        controller.SwipeVisualizer!.OnSwipeFinished += () => swipeEnds.Add((controller.StrikeIsAllowed, keeper.CurrentDirection, keeper.CurrentDuration));
        var struck = w.RunUntil(() => !controller.StrikeIsAllowed, 600);

        Assert.True(struck);
        var end = Assert.Single(swipeEnds);
        Assert.True(end.Allowed); // the trail saw the release before the controller refused touches
        if (!feints)
        {
            // An empty record shows that the feint source was never consulted, which is stronger
            // than finding the keeper still.
            Assert.Empty(script.Asked);
            return;
        }
        Assert.Equal(PvPGoalkeeperBehaviourType.FalseMovement, keeper.BehaviourType);
        // reversed and doubled by the release itself (this handler runs after the feint's)
        Assert.Equal<(GoalkeeperMoveDirection, int)>((GoalkeeperMoveDirection.Left, 2), (end.Direction, end.Duration));
        Assert.True(keeper.IsMoving);
        // The reversal has to reach the animator as well as the feint's own fields.
        Assert.Equal(L, animator.GetInteger(GoalKeeperHorizontalFly.MoveParameter));
        Assert.Empty(GameBoot.Errors(w.H));
    }
}
