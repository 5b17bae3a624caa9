/*
 * Builds the scene that the defender tests share: a BallWorld extended with defender, borders and
 * attacker, plus a log of the moves the defender plays. The constructor creates the extra objects
 * while the ball world is being built, then initialises the defender and subscribes to his
 * actions. A test calls PlaceAndActivate for its starting position and disposes the world at the
 * end, which also restores the static tournament mode.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.DriblingLogic;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Content;
using SetPiece.Game.Tests.Match;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Dribbling;

/// <summary>The ball-and-goal world with the dribbling defender, the attacker and the border frame of the match scene.</summary>
public sealed class DribblingWorld : IDisposable
{
    /// <summary>
    /// The mode is static and would leak into later tests; the field initialiser saves it before
    /// the constructor body overwrites it.
    /// </summary>
    private readonly TournamentMode _modeBefore = MatchManager.CurrentTournamentMode;

    public DribblingWorld(TournamentMode mode = TournamentMode.OfflineCup)
    {
        DefenderController? defender = null;
        AIAttackingBehaviour? attacker = null;
        MovingBorders? borders = null;
        // The callback needs the rig, which exists only during construction, so the new objects
        // travel out through the locals above.
        Ball = new BallWorld(rig =>
        {
            defender = DriblingRig.Defender();
            borders = DriblingRig.Borders(rig.Ball);
            attacker = new SceneObject("Attacker").AddComponent<AIAttackingBehaviour>();
        });
        Defender = defender!;
        Attacker = attacker!;
        Borders = borders!;
        MatchManager.CurrentTournamentMode = mode;
        Defender.Initialize();
        Defender.ActionPlayed += a => Actions.Add(a);
    }

    public BallWorld Ball { get; }
    public DefenderController Defender { get; }
    public AIAttackingBehaviour Attacker { get; }
    public MovingBorders Borders { get; }
    public List<DefenderMoveType> Actions { get; } = new();

    /// <summary>Puts the ball on a spot, resets the defender in front of it and switches it on.</summary>
    public void PlaceAndActivate(float x, float z, int level = 0, bool follow = false)
    {
        // The ball goes first because Reset places the defender relative to it. Clearing the log
        // last drops any move played during set-up.
        Ball.Rig.Shoot.reset(x, z);
        Defender.SetDifficultyLevel(level);
        Defender.Reset();
        Defender.EnableDefenderModel();
        Defender.Activate();
        Defender.AIFollow = follow;
        Actions.Clear();
    }

    public void Dispose()
    {
        MatchManager.CurrentTournamentMode = _modeBefore;
        Ball.Dispose();
    }
}
