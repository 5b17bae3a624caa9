/*
 * Keeps one of three look objects visible according to the icon's status. A click or an outside
 * assignment goes through the status property, which redraws the icon only on a change, and
 * SetStatus raises Activated when the new status is Active.
 */
using SetPiece.Platform.Scenes;

/// <summary>A tab icon with an active, an inactive and a disabled look; becoming active announces its tab.</summary>
public sealed class ActivatableIcon : Behaviour
{
    public enum Status
    {
        Unactive = 0,
        Active = 1,
        Disabled = 2,
    }

    public SceneObject? active;
    public SceneObject? unactive;
    public SceneObject? disabled;
    public TabType tabType;
    public SetPiece.Platform.Interface.Button? button;
    private Status _status;

    public event Action<TabType>? Activated;

    public override void OnCreate() => button?.OnClick.AddListener(OnClick);

    public Status status
    {
        get => _status;
        set
        {
            // An unchanged value neither redraws nor announces again. A new icon starts as
            // Unactive, so assigning Unactive to it does nothing.
            if (_status == value) return;
            _status = value;
            SetStatus();
        }
    }

    public void SetStatus()
    {
        DisableAll();
        switch (_status)
        {
            case Status.Active:
                // Without an active look the method leaves before the event, so the tab is not
                // announced.
                if (active is null) return;
                active.SetActive(true);
                // The new status is already stored here, so a listener that assigns Active again
                // returns at once from the setter.
                Activated?.Invoke(tabType);
                break;
            case Status.Unactive:
                unactive?.SetActive(true);
                break;
            case Status.Disabled:
                disabled?.SetActive(true);
                break;
        }
    }

    public void OnClick()
    {
        if (_status != Status.Active) status = Status.Active;
    }

    public void SetUnactive()
    {
        if (_status != Status.Unactive) status = Status.Unactive;
    }

    private void DisableAll()
    {
        active?.SetActive(false);
        unactive?.SetActive(false);
        disabled?.SetActive(false);
    }
}
