using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace Assets.Content.Scripts.Core.Match.Cameras;

/// <summary>The follow-and-fly of the cameras that ride behind the ball (the career's and the front dribbling one).</summary>
internal static class BallCamera
{
    /// <summary>Behind the ball at <paramref name="distance"/> on its line to the goal, looking along it.</summary>
    public static void Follow(Transform camera, Vector3 ball, float distance, float height, float xRotation, float zRotation)
    {
        var yaw = MathF.Atan2(-ball.X, -ball.Z);
        camera.Position = new Vector3(ball.X + distance * MathF.Sin(yaw), height, ball.Z + distance * MathF.Cos(yaw));
        camera.Rotation = Quat.Euler(xRotation, yaw * Mathf.Rad2Deg, zRotation);
    }

    /// <summary>After the strike: up and towards the goal, over the ball's line.</summary>
    public static Tween FlyAfterStrike(Behaviour owner, Vector3 ball, float forward, float height, float seconds, Ease ease) =>
        Tweens.Move(owner.Transform, new Vector3(ball.X * forward, height, ball.Z * forward), seconds).SetEase(ease).SetLink(owner);
}
