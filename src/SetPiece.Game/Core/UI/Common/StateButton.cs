using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

// Stand-in: the two-state button (the menus' sound switch), stored inverted in the preference store.
public sealed class StateButton : Behaviour
{
    private string ButtonStateKey = "BUTTON_STATE";
    private bool _state = true;

    public static event Action<bool>? OnButtonStateChanged;

    static StateButton()
    {
        Runtime.RegisterStaticReset(() => OnButtonStateChanged = null);
    }

    public bool State => _state;

    public override void OnCreate() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    public override void OnStart() => ChangeButtonState(!Preferences.HasKey(ButtonStateKey) || Preferences.GetInt(ButtonStateKey) == 0);

    public void OnClick() => ChangeButtonState(!_state);

    public void ChangeButtonState(bool state)
    {
        _state = state;
        if (GetComponentInChildren<Text>() is { } label) label.Content = state ? "Sound: on" : "Sound: off";
        Preferences.SetInt(ButtonStateKey, state ? 0 : 1);
        Assets.Content.Scripts.Core.Sound.SoundManager.ProceedVolume();
        OnButtonStateChanged?.Invoke(state);
    }
}
