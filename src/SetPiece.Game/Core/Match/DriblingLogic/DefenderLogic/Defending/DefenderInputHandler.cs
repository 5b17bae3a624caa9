using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;

/// <summary>The defender's three buttons; each press plays its action straight on the defender's animator.</summary>
public sealed class DefenderInputHandler : Behaviour
{
    private DefenderController? _defenderController;

    public event Action? OnInputDetected;

    public bool IsActive { get; set; }

    // Each button plays the step of the opposite name.
    public void StepLeft() => Play(DefenderMoveType.SideStepRight);

    public void StepRight() => Play(DefenderMoveType.SideStepLeft);

    public void Wait() => Play(DefenderMoveType.Wait);

    private void Play(DefenderMoveType action)
    {
        if (!IsActive || _defenderController is not { IsActive: true } defender) return;
        defender.Play(action);
        OnInputDetected?.Invoke();
    }
}
