using System.Numerics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

// What the keeper takes from the strike and from goal detection.
public sealed partial class GoalKeeper
{
    private Transform? FindBall() => null;

    private bool TryGetPoles(out Vector3 left, out Vector3 right)
    {
        left = default;
        right = default;
        return false;
    }

    private void Subscribe()
    {
    }

    private void Unsubscribe()
    {
    }
}
