using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Scenes;

namespace SetPiece.Autoplay;

/// <summary>
/// How the bot picks its kicks and its keeper's guess the way a good player does, from what a player sees: where the
/// ball lies and where the keeper stands. Kicks go to a corner, mostly the one farther from the keeper, bent away
/// from him (a free kick into the top corner); the keeper's guess leans to the far post of the kicker's spot, where a kick past the wall goes.
/// </summary>
public sealed class BotTactics
{
    /// <summary>Share of kicks aimed at the corner farther from the keeper.</summary>
    public const double FarCornerShare = 0.7;

    /// <summary>Share of the computer's kicks the keeper guesses at the far post from a spot off the middle.</summary>
    public const double FarPostGuess = 0.6;

    /// <summary>The least and most bend of a free kick and of a kick at the end of a dribbling run.</summary>
    public static readonly (float Least, float Most) FreeKickBend = (0.15f, 0.45f);
    public static readonly (float Least, float Most) DribblingBend = (0.3f, 0.75f);

    /// <summary>
    /// Where a free kick is aimed on its side (x taken to that side): inside the top corner, a little more than a
    /// ball's width from the post and from the bar, where the keeper's hands reach last. The bot's swipe is exact, so
    /// it can aim closer in than a person's named corner, whose finger would put many such kicks wide or over.
    /// </summary>
    public static readonly Vector2 TopCorner = new(3.3f, 2.1f);

    /// <summary>Share of dribbling runs that go toward the middle of the pitch.</summary>
    public const double InwardRunShare = 0.75;

    // Nearer the middle than this the kicker's spot says nothing of the side.
    private const float MiddleSpot = 2f;

    private readonly Random _random;

    public BotTactics(Random random) => _random = random;

    /// <summary>
    /// The side of the goal to aim at (−1 left, 1 right, as x on the goal mouth) and the curl that bends the ball
    /// toward that side's post, away from the keeper's dive.
    /// </summary>
    public (int Side, float Curl) Kick()
    {
        var keeperX = GoalKeeper.Share?.Transform.Position.X ?? 0f;
        var farSide = keeperX > 0f ? -1 : keeperX < 0f ? 1 : _random.Next(2) == 0 ? -1 : 1;
        var side = _random.NextDouble() < FarCornerShare ? farSide : -farSide;
        // A kick at the end of a run is struck in stride, with less bend than a free kick.
        var (least, most) = MatchManager.CurrentMatchMode == MatchMode.Dribbling ? DribblingBend : FreeKickBend;
        var bend = least + (most - least) * (float)_random.NextDouble();
        return (side, side * bend);
    }

    /// <summary>The keeper's steps in a computer kick: toward the side the kicker's spot favours, late enough not to be read.</summary>
    public KeeperSteps? Keeper()
    {
        var ballX = StrikeController.Instance?.Ball.ThisTransform.Position.X ?? 0f;
        int towards;
        if (MathF.Abs(ballX) < MiddleSpot)
        {
            if (_random.Next(3) == 0) return null;
            towards = _random.Next(2) == 0 ? -1 : 1;
        }
        else
        {
            var farPost = ballX < 0f ? 1 : -1;
            towards = _random.NextDouble() < FarPostGuess ? farPost : -farPost;
        }
        return new KeeperSteps(StepControlTowards(towards), 0.3f + 0.3f * (float)_random.NextDouble(), 0.4f);
    }

    /// <summary>
    /// The run before a dribbling kick: the ball pushed hard across the defender, mostly toward the middle where the
    /// goal is wider, level with the spot or a little back, so the defender is left a step behind on the side the ball went.
    /// </summary>
    public JoystickRun DribbleRun()
    {
        var ballX = StrikeController.Instance?.Ball.ThisTransform.Position.X ?? 0f;
        var inward = ballX > 0f ? -1 : ballX < 0f ? 1 : _random.Next(2) == 0 ? -1 : 1;
        var across = _random.NextDouble() < InwardRunShare ? inward : -inward;
        // Not toward him: the farther the ball stays from the defender, the wider of him a kick at a corner passes.
        var forward = -0.4f * (float)_random.NextDouble();
        return new JoystickRun(Vector2.Normalize(new Vector2(across, forward)), 0.35f + 0.25f * (float)_random.NextDouble());
    }

    /// <summary>
    /// The defender's button while the computer runs with the ball, looked at again every little while: a step toward
    /// the line from the ball to the goal when the defender has fallen off it, none while he stands on it or is stepping.
    /// </summary>
    public DefenderPress? Defend()
    {
        if (StrikeController.Instance?.Ball.ThisTransform.Position is not { } ball || Objects.FindFirst<DefenderController>() is not { } defender
            || defender.MustBlock || defender.DefenderTransform is not { } body || defender.AnimatorController?.IsSideStepping == true || MathF.Abs(ball.Z) < 1f)
            return null;
        var at = body.Position;
        var offset = ball.X * at.Z / ball.Z - at.X;
        if (MathF.Abs(offset) < OffLine) return null;
        return new DefenderPress(offset > 0f ? 1 : -1, ReactionTime * (float)_random.NextDouble());
    }

    /// <summary>How far off the ball's line the defender may stand before the bot steps him back onto it.</summary>
    public const float OffLine = 0.3f;

    // A player's reaction to the ball moving: up to this long.
    private const float ReactionTime = 0.2f;

    /// <summary>The step control that moves the keeper toward x of the sign given: the keeper faces the kicker, so his left is +x.</summary>
    public static int StepControlTowards(int sign) => sign > 0 ? GoalkeeperStepControl.Left : GoalkeeperStepControl.Right;
}
