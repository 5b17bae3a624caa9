using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Pawn;

// Stand-in: the kicker model, with the run-up the strike controller starts.
public sealed class PawnController : Behaviour
{
    /// <summary>How many run-ups have been started.</summary>
    public int ShotsStarted { get; private set; }

    public void Initialize()
    {
    }

    public void DoShoot() => ShotsStarted++;

    public void DoShoot(float preShotDelay) => ShotsStarted++;
}
