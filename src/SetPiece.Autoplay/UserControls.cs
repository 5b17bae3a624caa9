using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.Tutorial;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Autoplay;

/// <summary>
/// The user's controls in a match worked through the scripted input source, as a finger would: the swipe of a kick,
/// the keeper's step controls, the defender's buttons and the joystick.
/// </summary>
public static class UserControls
{
    /// <summary>Swipes the kick; null when it was swiped, else why not.</summary>
    public static string? Kick(ScriptedInputSource input, UserShot shot, float frameLength, float delay = 0f)
    {
        if (StrikeController.Instance is not { } controller) return "there is no ball to kick";
        var path = Dribbling ? DribbleShot.PathFor(controller, shot, frameLength) : SwipePath(controller, shot, frameLength);
        if (path.Length == 0) return "that strike cannot be swiped from here";
        input.Swipe(path, delay);
        return null;
    }

    /// <summary>Swipes the kick as a person's finger does, with its spread; the stroke made, or null when no swipe gives the kick now.</summary>
    public static FingerStroke? KickByFinger(ScriptedInputSource input, UserShot shot, Random random, float frameLength)
    {
        if (StrikeController.Instance is not { } controller || FingerSwipe.Stroke(controller, shot, random, frameLength) is not { } stroke) return null;
        input.Swipe(stroke.Path);
        return stroke;
    }

    /// <summary>Whether the play on now is a dribbling one: the career task's style, the tutorial's course, else the match's.</summary>
    public static bool Dribbling => (ArcadeMatchManager.Instance is not null ? ArcadeMatchManager.CurrentMatchMode
        : TutorialManager.Instance is { } tutorial ? tutorial.CurrentMatchMode
        : MatchManager.CurrentMatchMode) == MatchMode.Dribbling;

    private static TouchPoint[] SwipePath(StrikeController controller, UserShot shot, float frameLength) =>
        SwipeBot.PathFor(controller, shot.Aim, shot.Power, shot.Curl, frameLength);

    /// <summary>The keeper's step control on a side (−1 left, 1 right) that is on the screen, if any.</summary>
    public static GoalkeeperStepControl? KeeperStep(int side)
    {
        foreach (var control in Objects.FindAll<GoalkeeperStepControl>())
        {
            if (SceneValues.Get<int>(control, "_side") == side && control.SceneObject.ActiveInHierarchy) return control;
        }
        return null;
    }

    /// <summary>
    /// How fast the user's keeper steps while a step control is held, in metres a second: the speed of the level he
    /// plays at now, which differs by mode (online he is a stronger keeper than offline); null when there is no keeper to step.
    /// </summary>
    public static float? KeeperStepSpeed() =>
        GoalKeeperRootMotion.share is { LevelData: { _moveSpeed: > 0f } level } motion ? level._moveSpeed * motion.baseSpeed : null;

    /// <summary>Holds a step control for a while after a delay; false when it is not on the screen.</summary>
    public static bool PressKeeperStep(ScriptedInputSource input, KeeperSteps steps)
    {
        if (KeeperStep(steps.Side) is not { } control) return false;
        var at = Centre(control.Transform);
        input.Swipe(new[] { new TouchPoint(0f, at), new TouchPoint(steps.Hold, at) }, steps.Delay);
        return true;
    }

    /// <summary>Taps one of the defender's buttons (−1 step left, 0 wait, 1 step right); false when it is not on the screen.</summary>
    public static bool PressDefender(ScriptedInputSource input, DefenderPress press)
    {
        var name = press.Button switch { < 0 => "StepLeft", 0 => "Wait", _ => "StepRight" };
        foreach (var button in Objects.FindAll<Button>())
        {
            if (button.SceneObject.Name != name || !button.SceneObject.ActiveInHierarchy) continue;
            input.Tap(Centre(button.Transform), press.Delay);
            return true;
        }
        return false;
    }

    /// <summary>Pushes the joystick along a direction (its length at most 1) for a while; false when there is none on the screen.</summary>
    public static bool PushJoystick(ScriptedInputSource input, JoystickRun run, float delay = 0f)
    {
        var stick = Objects.FindFirst<Joystick>();
        if (stick is null || !stick.SceneObject.ActiveInHierarchy || !float.IsFinite(run.Hold) || run.Hold <= 0f) return false;
        var direction = run.Direction;
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return false;
        if (direction.Length() > 1f) direction = Vector2.Normalize(direction);
        var from = stick.Center;
        var to = from + direction * stick.Radius * MatchPlayer.JoystickReach;
        input.Swipe(new[] { new TouchPoint(0f, from), new TouchPoint(0.1f, to), new TouchPoint(run.Hold, to) }, delay);
        return true;
    }

    private static Vector2 Centre(Transform t)
    {
        var centre = t.Position;
        return new Vector2(centre.X, centre.Y);
    }
}
