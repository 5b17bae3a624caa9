using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

/// <summary>
/// Runs its listeners on every click of its object, beside whatever else on the object takes the click (a toggle's
/// own flip, for instance). A copy made by instantiation starts with no listeners.
/// </summary>
public sealed class ClickTrigger : Behaviour, IPointerClickHandler
{
    public InterfaceEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData data) => OnClick.Invoke();

    protected internal override void OnCloned(Component original) => OnClick = new InterfaceEvent();
}
