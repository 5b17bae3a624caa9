/*
 * Adds a selection frame and a click to the item card. OnCreate attaches the listener, and a click
 * raises OnSelect with the item given to Init, or does nothing before Init. A click leaves state
 * alone, so the frame changes only when state is assigned.
 */
using SetPiece.Platform.Interface;

/// <summary>One button of a list panel; a click offers its item to the panel.</summary>
public sealed class CustomizationElementButton : CustomizationElement
{
    public enum State
    {
        NotSelected = 0,
        Selected = 1,
    }

    public Button? button;
    public Image? selected;
    private State _state;
    private bool _bound;

    public event Action<CustomizableElementProperty>? OnSelect;

    public State state
    {
        get => _state;
        set
        {
            _state = value;
            selected?.SceneObject.SetActive(value == State.Selected);
        }
    }

    public override void Init(CustomizableElementProperty element) => base.Init(element);

    public override void OnCreate()
    {
        // A second listener would raise OnSelect twice per click. With no button, _bound stays
        // false, so a later call can still attach.
        if (_bound || button is null) return;
        _bound = true;
        button.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        if (currentElement is not null) OnSelect?.Invoke(currentElement);
    }
}
