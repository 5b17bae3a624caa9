/*
 * Fills a card with the player's name, flag and country. Initialize takes the player record from
 * the data holder and UpdateUserInfo writes it out, so a later UpdateUserInfo works on the record
 * taken at the last Initialize.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;

/// <summary>A player card; nothing shows it.</summary>
public sealed class LoginScreen : MenuScreen
{
    private UserInfoView? _userInfoView;
    private PlayerInformation? _playerInformation;

    public override void Initialize()
    {
        _playerInformation = Data?.PlayerInformation;
        UpdateUserInfo();
    }

    public void UpdateUserInfo()
    {
        // Also reached when UpdateUserInfo is called before Initialize; the card is then left as
        // it was.
        if (_playerInformation is null)
        {
            Log.Error($"[{nameof(LoginScreen)}][CheckErrors]ERROR: PlayerInformation is null");
            return;
        }
        if (_userInfoView is null) return;
        if (_userInfoView.NameHolder is { } name) name.Content = PlayerNames.Processed(_playerInformation.Name);
        if (_userInfoView.CountryFlagHolder is { } flag) flag.Sprite = Content?.GetCountryFlag(_playerInformation.CountryId);
        if (_userInfoView.CountryNameHolder is { } country) country.Content = Content?.GetCountryName(_playerInformation.CountryId) ?? "";
    }

    public void OnChangeCountryButtonClicked() => Show(ScreenType.CountrySelectionScreen);

    public void Close()
    {
        CloseShownScreen();
        // On the first launch the screen only closes; otherwise, also when there is no application
        // controller, the start screen is asked for after closing.
        if (ApplicationController.Instance is not { FirstLaunch: true }) Show(ScreenType.Start);
    }

    public void SetUserAvatar(Sprite? sprite)
    {
        if (_userInfoView?.AvatarHolder is { } avatar) avatar.Sprite = sprite;
    }
}
