using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic;

/// <summary>A trigger volume on the defender (head or stomach) reporting anything that enters it.</summary>
public sealed class CollisionDetector : Behaviour
{
    public event Action? OnContactEnterAction;

    // Nothing raises these two.
    public event Action? OnContactExitAction { add { } remove { } }
    public event Action? OnContactStayAction { add { } remove { } }

    public override void OnTriggerEnter(Collider other) => OnContactEnterAction?.Invoke();
}
