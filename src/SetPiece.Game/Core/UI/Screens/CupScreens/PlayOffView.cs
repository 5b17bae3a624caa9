/*
 * Holds the scene's match views for the knock-out bracket by column, while the play-off screen
 * chooses the columns and fills them.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>The knock-out bracket: one column of match views per stage (8, 4, 2 and the final) and the stage title.</summary>
public sealed class PlayOffView : Behaviour
{
    private Text? _currentStageHolder;
    /// <summary>
    /// Left out of the play-off screen's list for tournaments up to Advanced, so its views are
    /// neither reset nor filled then.
    /// </summary>
    private MatchView[] _firstPlayOffStageMatchViews = Array.Empty<MatchView>();
    private MatchView[] _secondPlayOffStageMatchViews = Array.Empty<MatchView>();
    private MatchView[] _quaterFinalMatchViews = Array.Empty<MatchView>();
    /// <summary>
    /// An array although it is the final, so it can be handled like the other columns.
    /// </summary>
    private MatchView[] _finalMatchView = Array.Empty<MatchView>();

    public Text? CurrentStageHolder => _currentStageHolder;
    public MatchView[] FirstPlayOffStageMatchViews => _firstPlayOffStageMatchViews;
    public MatchView[] SecondPlayOffStageMatchViews => _secondPlayOffStageMatchViews;
    public MatchView[] QuaterFinalMatchViews => _quaterFinalMatchViews;
    public MatchView[] FinalMatchView => _finalMatchView;

    public void SetCurrentStageInfo(string text)
    {
        if (_currentStageHolder is not null) _currentStageHolder.Content = text;
    }
}
