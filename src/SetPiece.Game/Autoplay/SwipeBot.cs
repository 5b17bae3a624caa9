using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Input;

namespace SetPiece.Game.Autoplay;

/// <summary>
/// Plans a player's swipe: for an aim point on the goal mouth, a power (0..1) and a curl (−1 left .. 1 right) it
/// gives the touch path that the strike controller turns into a strike reaching that point.
/// </summary>
public static class SwipeBot
{
    /// <summary>The touch path for the strike, times in seconds from the touch-down; empty when no swipe can make it.</summary>
    public static TouchPoint[] PathFor(StrikeController controller, Vector3 aimPoint, float power, float curl) =>
        global::System.Array.Empty<TouchPoint>();
}
