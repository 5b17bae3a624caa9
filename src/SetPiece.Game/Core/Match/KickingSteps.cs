using System.Collections;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match;

// Steps that the match referee, the career referee and the tutorial take alike.
public static class KickingSteps
{
    /// <summary>Every shown wall figure takes the state (final state Default); then a frame passes.</summary>
    public static IEnumerator WallAction(PawnAnimatorController[] pawns, PawnStatus status)
    {
        foreach (var pawn in pawns)
        {
            if (pawn.SceneObject.ActiveInHierarchy) pawn.SetAction(status, PawnFinalStatus.Default);
        }
        yield return Wait.NextFrame;
    }

    /// <summary>Free kicks: the strike from the spot with its camera, the swipe trail on, the kicker shown.</summary>
    public static void EnterFreekicks(StrikeController? strike, SwipeVisualizer? trail, PawnController? kicker)
    {
        if (strike is not null)
        {
            strike.StrikeMode = StrikeMode.Freekick;
            strike.SetFreekickCamera();
        }
        if (trail is not null) trail.Enabled = true;
        kicker?.SceneObject.SetActive(true);
    }

    /// <summary>Dribbling: the ball runs, the strike is taken in motion with its camera, no trail, no kicker.</summary>
    public static void EnterDribling(BallController? ball, StrikeController? strike, SwipeVisualizer? trail, PawnController? kicker)
    {
        ball?.InitializeDriblingMode();
        if (strike is not null)
        {
            strike.StrikeMode = StrikeMode.InMotion;
            strike.SetDriblingCamera();
        }
        if (trail is not null) trail.Enabled = false;
        kicker?.SceneObject.SetActive(false);
    }

    /// <summary>The computer's kind of strike: <c>Both</c> means simple until the learned database holds more than its minimum.</summary>
    public static StrikeType ComputerStrikeType(StrikeType setting) =>
        setting == StrikeType.Both
            ? StrikeLearningSystem.CurrentStrikesCount <= StrikeLearningSystem.MinimumStrikeCount ? StrikeType.Simple : StrikeType.Learned
            : setting;

    /// <summary>The player steps the defender: the player's kit and look, shown, active, highlighted, not following by itself.</summary>
    public static void UserDefends(DefenderController defender, Team? userTeam)
    {
        if (userTeam is not null) defender.SetTextures(userTeam.TeamId);
        defender.SetCustomAppearance();
        defender.EnableDefenderModel();
        defender.Activate();
        defender.AIFollow = false;
        defender.SetHighlightState(true);
    }
}
