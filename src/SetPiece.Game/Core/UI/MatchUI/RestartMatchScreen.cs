/*
 * Opens a rematch screen that shows the match just played, with its teams and goals, until Close
 * hides it.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>An earlier rematch screen with the match just played.</summary>
public sealed class RestartMatchScreen : Behaviour
{
    private MatchView? _matchView;

    public void Initialize(Match<Team> match)
    {
        if (_matchView is not null)
        {
            _matchView.Initialize(match, useShortNames: true);
            // The goals come from the match manager, with the user's as the home score. Without a
            // manager the view keeps what its own Initialize set, and the screen still opens.
            if (MatchManager.Instance is { } referee)
            {
                _matchView.SetHomeScore(referee.CountGoalMe);
                _matchView.SetGuestScore(referee.CountGoalAi);
            }
        }
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);
}
