/*
 * Checks which animator triggers, clip indices and states a figure's controller produces for wall
 * reactions, poses and defender moves. World builds the figures for a test and stores them in the
 * static list, and the helpers A and State read the animator and the current state of one figure
 * by its position there. Tests usually issue an action, inspect the trigger before any frame runs,
 * then advance one frame and check the state it led to. The last test counts the parameters and
 * states of the built controller.
 */
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Content;
using SetPiece.Platform.Animation;

namespace SetPiece.Game.Tests.Figures;

[Collection(WorldCollection.Name)]
public sealed class AnimatorReactionTests
{
    /// <summary>
    /// Shared by the tests and refilled by World, so the indices refer to the figures of the world
    /// built last. Tests of one collection do not run in parallel, which keeps them from
    /// overwriting each other's entries.
    /// </summary>
    private static readonly List<PawnAnimatorController> Figures = new();

    private static FigureWorld World(PawnRole role, int count = 3) => new(() =>
    {
        Figures.Clear();
        for (var i = 0; i < count; i++)
        {
            var figure = FigureRigs.Player("Figure" + i, role).GetComponent<PawnAnimatorController>()!;
            figure.Initialize();
            Figures.Add(figure);
        }
    });

    private static Animator A(int i) => Figures[i].Animator!;

    /// <summary>
    /// A state without a name reads as an empty string, so comparisons fail with a message instead
    /// of a null error.
    /// </summary>
    private static string State(int i) => A(i).GetCurrentAnimatorStateInfo(0).Name ?? "";

    [Fact]
    public void Three_wall_figures_getting_ready_together_take_the_three_ready_clips_and_the_fourth_starts_a_new_cycle()
    {
        using var w = World(PawnRole.WallDefender);
        var drawn = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Figures[i].SetAction(PawnStatus.Ready, PawnFinalStatus.Default);
            // Read before a frame runs, while the trigger is still waiting for a transition to
            // consume it.
            Assert.True(A(i).IsTriggerSet(PawnAnimatorController.IsReady));
            drawn.Add(A(i).GetInteger(PawnAnimatorController.ReadyIndex));
        }
        // Sorting ignores who drew which clip; what matters is that three figures share out 0, 1
        // and 2 without a repeat.
        Assert.Equal([0, 1, 2], drawn.Order());
        w.H.Frame();
        for (var i = 0; i < 3; i++) Assert.Equal(PlayerAnimation.Indexed("Ready", drawn[i]), State(i));

        Figures[0].SetAction(PawnStatus.Ready, PawnFinalStatus.Win);
        // All three clips are used up, so the fourth draw may be any of them and only its range
        // can be checked.
        Assert.InRange(A(0).GetInteger(PawnAnimatorController.ReadyIndex), 0, 2);

        Figures[1].SetAction(PawnStatus.BallReaction, PawnFinalStatus.Default);
        w.H.Frame();
        Assert.StartsWith("BallReaction_", State(1));
        var jump = PlayerAnimation.JumpHeights[A(1).GetInteger(PawnAnimatorController.BallReactionIndex)];
        var hips = Figures[1].Transform.Find(PlayerAnimation.Hips)!;
        // One frame of the clip has already played above, so it is subtracted to stop exactly a
        // third of the way in, where the hips should be raised by the clip's jump height.
        w.H.GameSeconds(PlayerAnimation.BallReactionLength / 3f - w.H.FrameLength);
        Assert.Equal(PlayerAnimation.HipsHeight + jump, hips.LocalPosition.Y, 0.1f);
        w.H.GameSeconds(PlayerAnimation.BallReactionLength);
        Assert.Equal(PlayerAnimation.IdleState, State(1));
        Assert.Equal(PlayerAnimation.HipsHeight, hips.LocalPosition.Y, 0.01f);
    }

    /// <summary>
    /// Rows that expect no reaction differ from the last one in status, role or both; that last
    /// row, a wall figure getting ready, is the one that must react.
    /// </summary>
    public static TheoryData<PawnRole, PawnStatus, bool> Actions => new()
    {
        { PawnRole.WallDefender, PawnStatus.Idle, false },
        { PawnRole.WallDefender, PawnStatus.FinalReaction, false },
        { PawnRole.WallDefender, PawnStatus.Default, false },
        { PawnRole.Posing, PawnStatus.Ready, false },
        { PawnRole.Defender, PawnStatus.BallReaction, false },
        { PawnRole.WallDefender, PawnStatus.Ready, true },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Only_wall_figures_react_and_only_to_ready_and_the_ball(PawnRole role, PawnStatus status, bool reacts)
    {
        using var w = World(role, 1);
        Figures[0].SetAction(status, PawnFinalStatus.Lose);
        w.H.Frame();
        Assert.Equal(reacts ? PlayerAnimation.Indexed("Ready", A(0).GetInteger(PawnAnimatorController.ReadyIndex)) : PlayerAnimation.IdleState, State(0));
    }

    [Fact]
    public void A_hidden_figure_ignores_every_reaction_pose_and_move()
    {
        using var w = World(PawnRole.WallDefender, 1);
        Figures[0].SceneObject.SetActive(false);
        Figures[0].SetAction(PawnStatus.Ready, PawnFinalStatus.Default);
        Figures[0].SetPosingAction(PawnPosingType.Happy);
        Figures[0].SetDefenderAction(DefenderMoveType.Wait);
        // Shown again without running a frame, so a trigger set while the figure was hidden would
        // still stand and be caught.
        Figures[0].SceneObject.SetActive(true);
        Assert.False(A(0).IsTriggerSet(PawnAnimatorController.IsReady) || A(0).IsTriggerSet(PawnAnimatorController.IsHappy) || A(0).IsTriggerSet(PawnAnimatorController.IsWait));
    }

    [Theory]
    [InlineData(PawnPosingType.Happy, PawnAnimatorController.IsHappy, PawnAnimatorController.HappyIndex, 9, "Happy")]
    [InlineData(PawnPosingType.Sad, PawnAnimatorController.IsSad, PawnAnimatorController.SadIndex, 9, "Sad")]
    [InlineData(PawnPosingType.WarmUp, PawnAnimatorController.IsWarmUp, PawnAnimatorController.WarmUpIndex, 12, "WarmUp")]
    public void Poses_use_every_clip_of_their_kind_once_before_any_repeats(PawnPosingType pose, string trigger, string index, int clips, string state)
    {
        using var w = World(PawnRole.Posing, 1);
        var drawn = new List<int>();
        // The loop draws exactly as many times as there are clips, so one repeat would leave
        // another index missing from the sorted list. For nine clips the draws must be 0 to 8 in
        // some order.
        for (var i = 0; i < clips; i++)
        {
            Figures[0].SetPosingAction(pose);
            Assert.True(A(0).IsTriggerSet(trigger));
            drawn.Add(A(0).GetInteger(index));
            w.H.Frame();
            Assert.Equal(PlayerAnimation.Indexed(state, drawn[^1]), State(0));
        }
        Assert.Equal(Enumerable.Range(0, clips), drawn.Order());
    }

    /// <summary>
    /// A null trigger means the move must set none, while a null mirror or index means that value
    /// is not checked. The cast value 11 has to be ignored just as the counter steps are.
    /// </summary>
    public static TheoryData<DefenderMoveType, string?, bool?, string?> Moves => new()
    {
        // move, trigger, "isMirrored", the index parameter
        { DefenderMoveType.Wait, PawnAnimatorController.IsWait, null, null },
        { DefenderMoveType.SideStepLeft, PawnAnimatorController.IsSideStep, true, PawnAnimatorController.SideStepIndex },
        { DefenderMoveType.SideStepRight, PawnAnimatorController.IsSideStep, false, PawnAnimatorController.SideStepIndex },
        { DefenderMoveType.CounterStepLeft, null, null, null },
        { DefenderMoveType.CounterStepRight, null, null, null },
        { DefenderMoveType.BlockLeft, PawnAnimatorController.IsBlock, false, null },
        { DefenderMoveType.BlockRight, PawnAnimatorController.IsBlock, true, null },
        { DefenderMoveType.HeadBallReact, PawnAnimatorController.IsHeadBallReact, null, null },
        { DefenderMoveType.StomachBallReact, PawnAnimatorController.IsStomachBallReact, null, null },
        { DefenderMoveType.HappyResultReact, PawnAnimatorController.IsHappyResultReact, null, PawnAnimatorController.HappyResultReactIndex },
        { DefenderMoveType.SadResultReact, PawnAnimatorController.IsSadResultReact, null, PawnAnimatorController.SadResultReactIndex },
        { (DefenderMoveType)11, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_defenders_moves_set_their_trigger_mirror_and_clip(DefenderMoveType move, string? trigger, bool? mirrored, string? index)
    {
        using var w = World(PawnRole.Defender, 1);
        // Starts the flag at the opposite of the expected value, so the later check proves that
        // the move wrote it. For moves without a mirror it starts true, which also shows that they
        // do not end up in a mirrored state.
        A(0).SetBool(PawnAnimatorController.IsMirrored, mirrored != true);
        Figures[0].SetDefenderAction(move);

        // Reflection collects the parameter names from the controller's public string fields, so
        // an unexpected second trigger is found as well as a missing one.
        var set = typeof(PawnAnimatorController).GetFields().Select(f => f.GetValue(null)).OfType<string>()
            .Where(p => A(0).HasParameter(p) && A(0).IsTriggerSet(p)).ToArray();
        Assert.Equal(trigger is null ? [] : [trigger], set);
        if (mirrored is { } m) Assert.Equal(m, A(0).GetBool(PawnAnimatorController.IsMirrored));
        // Side steps draw from eleven clips, index 0 to 10; the result reactions draw from three.
        if (index is not null)
            Assert.InRange(A(0).GetInteger(index), 0, index == PawnAnimatorController.SideStepIndex ? 10 : 2);
        if (trigger is null) return;
        w.H.Frame();
        Assert.NotEqual(PlayerAnimation.IdleState, State(0));
        // The mirrored clip is a state of its own with a suffix, so the name shows whether the
        // flag really steered the transition.
        Assert.Equal(mirrored == true, State(0).EndsWith(PlayerAnimation.MirroredSuffix));
    }

    [Fact]
    public void The_player_controller_has_every_parameter_the_figures_set()
    {
        var c = PlayerAnimation.Build();
        Assert.Equal(23, c.Parameters.Count);
        // The terms add up to 73 states; the side steps count double because each of the eleven
        // clips has a plain and a mirrored state.
        Assert.Equal(3 + 4 + 9 + 9 + 12 + 11 * 2 + 2 + 2 + 3 + 3 + 4, c.BaseLayer.States.Count);
    }
}
