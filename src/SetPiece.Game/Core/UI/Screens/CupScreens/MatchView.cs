using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

// Stand-in: one match of the cup screens, with the names and icons of both sides.
public sealed class MatchView : Behaviour
{
    private Image? _homeTeamIconHolder;
    private Image? _guestTeamIconHolder;
    private Text? _homeTeamNameHolder;
    private Text? _guestTeamNameHolder;
    private Text? _homeScoreHolder;
    private Text? _guestScoreHolder;

    public void Initialize(Match<Team> match, bool useShortNames)
    {
        var content = ApplicationController.Instance?.ContentProvider;
        SetHomeTeamIcon(content?.GetTeamIcon(match.HomeTeam.TeamId));
        SetGuestTeamIcon(content?.GetTeamIcon(match.GuestTeam.TeamId));
        SetHomeTeamName(useShortNames ? match.HomeTeam.ShortName : match.HomeTeam.Name);
        SetGuestTeamName(useShortNames ? match.GuestTeam.ShortName : match.GuestTeam.Name);
    }

    public void SetHomeTeamIcon(SetPiece.Platform.Storage.Sprite? sprite)
    {
        if (_homeTeamIconHolder is not null) _homeTeamIconHolder.Sprite = sprite;
    }

    public void SetGuestTeamIcon(SetPiece.Platform.Storage.Sprite? sprite)
    {
        if (_guestTeamIconHolder is not null) _guestTeamIconHolder.Sprite = sprite;
    }

    public void SetHomeTeamName(string name)
    {
        if (_homeTeamNameHolder is not null) _homeTeamNameHolder.Content = name.ToUpperInvariant();
    }

    public void SetGuestTeamName(string name)
    {
        if (_guestTeamNameHolder is not null) _guestTeamNameHolder.Content = name.ToUpperInvariant();
    }

    public void SetHomeScore(int score)
    {
        if (_homeScoreHolder is not null) _homeScoreHolder.Content = score.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetGuestScore(int score)
    {
        if (_guestScoreHolder is not null) _guestScoreHolder.Content = score.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetActive(bool state) => SceneObject.SetActive(state);
}
