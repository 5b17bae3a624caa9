/*
 * Keeps an on/off setting in step between a button, the preference store and the sound volume.
 * Enabling only reads the stored value and redraws, while OnStart and clicks go through
 * ChangeButtonState, which also saves and announces it. Subclasses change the look by overriding
 * ChangeButtonView.
 */
using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

/// <summary>A two-state button whose state is kept in the preference store, inverted (0 = on, absent = on).</summary>
public class StateButton : Behaviour
{
    /// <summary>
    /// Shared by all state buttons and carries only the new state, not the key it belongs to.
    /// </summary>
    public static event Action<bool>? OnButtonStateChanged;

    private Button? _button;
    private string _stateKey = "BUTTON_STATE";
    private bool _state;

    static StateButton()
    {
        Runtime.RegisterStaticReset(() => OnButtonStateChanged = null);
    }

    public bool State => _state;
    public string ButtonStateKey => _stateKey;

    public override void OnCreate()
    {
        _button ??= GetComponent<Button>();
        _button?.OnClick.AddListener(OnButtonClicked);
    }

    // Each showing reads the one stored setting, so switches that share a key never show a stale state.
    public override void OnEnable()
    {
        _state = StoredState();
        ChangeButtonView();
    }

    public override void OnStart() => LoadButtonState();

    private bool StoredState() => !Preferences.HasKey(_stateKey) || Preferences.GetInt(_stateKey) == 0;

    public void LoadButtonState()
    {
        ChangeButtonState(StoredState());
    }

    public void Initialize()
    {
    }

    public void ChangeButtonState(bool state)
    {
        _state = state;
        ChangeButtonView();
        // Saved before the volume update and the event, so code they run finds the new value in
        // the store.
        SaveButtonState();
        Assets.Content.Scripts.Core.Sound.SoundManager.ProceedVolume();
        OnButtonStateChanged?.Invoke(state);
    }

    public void OnButtonClicked() => ChangeButtonState(!_state);

    public virtual void ChangeButtonView()
    {
        if (_button is not null) _button.Interactable = _state;
    }

    /// <summary>
    /// Changes the field alone: nothing is redrawn, saved or announced.
    /// </summary>
    public void SetButtonState(bool state) => _state = state;

    public void SaveButtonState() => Preferences.SetInt(_stateKey, _state ? 0 : 1);
}
