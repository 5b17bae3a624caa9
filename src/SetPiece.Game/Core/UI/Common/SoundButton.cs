/*
 * Shows a StateButton's state as one of two pictures and texts, swapped whenever the base class
 * calls ChangeButtonView.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Storage;

/// <summary>The sound switch: its picture and label follow the state, and it stays clickable when off.</summary>
public sealed class SoundButton : StateButton
{
    private Image? _buttonImageHolder;
    private Text? _buttonTextHolder;
    private Sprite? _trueStateIcon;
    private Sprite? _falseStateIcon;
    private string _trueStateText = "";
    private string _falseStateText = "";

    /// <summary>
    /// Leaves out the base version on purpose of behaviour: that one ties Interactable to the
    /// state, and a switch turned off could not be clicked on again.
    /// </summary>
    public override void ChangeButtonView()
    {
        ChangeButtonImage(State ? _trueStateIcon : _falseStateIcon);
        ChangeButtonText(State ? _trueStateText : _falseStateText);
    }

    public void ChangeButtonImage(Sprite? sprite)
    {
        if (_buttonImageHolder is not null) _buttonImageHolder.Sprite = sprite;
    }

    public void ChangeButtonText(string text)
    {
        if (_buttonTextHolder is not null) _buttonTextHolder.Content = text;
    }
}
