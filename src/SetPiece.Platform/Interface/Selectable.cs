using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

/// <summary>An element a person works: interactable unless switched off here or by a canvas group above.</summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the element (its background); informational.</summary>
    public Graphic? TargetGraphic { get; set; }

    public RectTransform RectTransform => SceneObject.UseTransform<RectTransform>();

    // The rect transform comes in at creation, before other code can keep the plain one.
    public override void OnCreate() => SceneObject.UseTransform<RectTransform>();

    /// <summary>Interactable here and under every canvas group above.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Active, enabled and interactable: a press on it does something.</summary>
    protected bool CanReact => IsActiveAndEnabled && IsInteractable();
}

/// <summary>A button: a click (press and release over it) runs its listeners.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public InterfaceEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (CanReact) OnClick.Invoke();
    }

    protected internal override void OnCloned(Component original) => OnClick = new InterfaceEvent();
}
