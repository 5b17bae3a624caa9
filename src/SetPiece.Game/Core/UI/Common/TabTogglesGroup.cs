/*
 * Connects toggles, labels and actions by their position in three separate lists. Initialize takes
 * the actions, subscribes one shared listener to the toggles and runs it once, so the active tab's
 * content is opened straight away. The listener ignores the toggle's new value and looks for the
 * first tab that is on, so a tab turning off runs that action too.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

/// <summary>
/// A row of tabs, one action per tab: any change of a tab runs the action of the first tab that is on and
/// highlights that tab's label.
/// </summary>
public sealed class TabTogglesGroup : Behaviour
{
    private Toggle[] _contentToggles = Array.Empty<Toggle>();
    private Color _activeColor = Color.White;
    private Color _normalColor = Color.Gray;
    private List<ChangableToggleGraphics> _changableGraphics = new();
    private Action[] _toggleActions = Array.Empty<Action>();
    private Action<bool>? _listener;

    public Toggle[] ContentToggles => _contentToggles;

    public void Initialize(Action[] actions)
    {
        // On a mismatch the earlier actions stay in use; on a first call that is the empty array,
        // so tabs are highlighted but run nothing.
        if (actions.Length != _contentToggles.Length)
            Log.Error($"[{nameof(TabTogglesGroup)}][CheckErrors]ERROR: Different lengths!");
        else
            _toggleActions = actions;
        // One listener per toggle however often the owner initialises the group.
        _listener ??= _ => OnToggleClicked();
        foreach (var toggle in _contentToggles)
        {
            toggle.OnValueChanged.RemoveListener(_listener);
            toggle.OnValueChanged.AddListener(_listener);
        }
        OnToggleClicked();
    }

    public void OnToggleClicked()
    {
        // GetActiveToggle falls back to the first toggle and would fail on an empty array.
        if (_contentToggles.Length == 0) return;
        var index = GetActiveToggle();
        HighlightToggleLabel(index);
        if (index < _toggleActions.Length) _toggleActions[index]();
    }

    public int GetActiveToggle()
    {
        for (var i = 0; i < _contentToggles.Length; i++)
            if (_contentToggles[i].IsOn) return i;
        _contentToggles[0].IsOn = true;
        return 0;
    }

    public void HighlightToggleLabel(int index)
    {
        for (var i = 0; i < _changableGraphics.Count; i++)
        {
            var entry = _changableGraphics[i];
            var active = i == index;
            foreach (var graphic in entry.MaskableGraphics)
            {
                graphic.Color = active ? _activeColor : _normalColor;
                entry.HighlightedObject?.SetActive(active);
            }
        }
    }

    public void TurnOnToggle(int id)
    {
        if (id >= 0 && id < _contentToggles.Length) _contentToggles[id].IsOn = true;
    }

    public void Deactivate()
    {
        // Clears listeners added by others as well; a later Initialize puts back only the group's
        // own.
        foreach (var toggle in _contentToggles) toggle.OnValueChanged.RemoveAllListeners();
    }
}
