using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Pawn;

// Stand-in: the figure's reactions; it remembers the last action and pose the match gave it.
public sealed class PawnAnimatorController : Behaviour
{
    private PawnRole _pawnRole = PawnRole.WallDefender;

    public PawnStatus LastAction { get; private set; } = PawnStatus.Default;
    public PawnPosingType? LastPose { get; private set; }
    public bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public void SetAction(PawnStatus pawnStatus, PawnFinalStatus pawnFinalStatus)
    {
        if (!IsActiveAndEnabled || _pawnRole != PawnRole.WallDefender) return;
        LastAction = pawnStatus;
    }

    public void SetPosingAction(PawnPosingType posingType)
    {
        if (!IsActiveAndEnabled) return;
        LastPose = posingType;
    }
}
