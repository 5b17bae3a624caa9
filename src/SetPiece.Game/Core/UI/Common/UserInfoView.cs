/*
 * Gives the code that fills the card read-only access to its four holders, any of which may be
 * null and needs checking before use.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>The player card of the options and login screens.</summary>
public sealed class UserInfoView : Behaviour
{
    private Image? _avatarHolder;
    private Image? _countryFlagHolder;
    private Text? _nameHolder;
    private Text? _countryNameHolder;

    public Image? AvatarHolder => _avatarHolder;
    public Image? CountryFlagHolder => _countryFlagHolder;
    public Text? NameHolder => _nameHolder;
    public Text? CountryNameHolder => _countryNameHolder;
}
