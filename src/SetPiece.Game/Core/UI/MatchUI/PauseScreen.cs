/*
 * Fills the pause screen with both teams' icons, names and goals as they stand when Initialize
 * runs, and refreshes its localised texts.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>An earlier pause screen with the match so far; the match scene pauses through its pause view.</summary>
public sealed class PauseScreen : Behaviour, IScreen
{
    private MatchView? _matchView;
    private LocalisationController[] _localisationTexts = Array.Empty<LocalisationController>();

    public void Initialize()
    {
        var referee = MatchManager.Instance;
        var content = ApplicationController.Instance?.ContentProvider;
        // The user's team takes the home side and the AI's the guest side. If the view, either
        // team or the content provider is missing, the whole block is skipped and the view keeps
        // what it showed before.
        if (_matchView is not null && referee?.UserTeam is { } user && referee.AiTeam is { } ai && content is not null)
        {
            _matchView.SetHomeTeamIcon(content.GetTeamIcon(user.TeamId));
            _matchView.SetHomeTeamName(content.GetTeamName(user.TeamId));
            _matchView.SetGuestTeamIcon(content.GetTeamIcon(ai.TeamId));
            _matchView.SetGuestTeamName(content.GetTeamName(ai.TeamId));
            _matchView.SetHomeScore(referee.CountGoalMe);
            _matchView.SetGuestScore(referee.CountGoalAi);
        }
        // Runs even when the match could not be shown, so the texts are still set.
        SetLocalisationText();
    }

    public void SetLocalisationText()
    {
        foreach (var text in _localisationTexts) text.Initialize();
    }
}
