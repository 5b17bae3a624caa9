using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

// Stand-in: the computer keeper's feints in the user's turns, with what the referee calls.
public sealed class PvPGoalkeeperBehaviour : Behaviour
{
    public void Launch()
    {
    }
}
