/*
 * Gives the season screens access to a card's text holders and finalist rows, and switches the
 * card between its running and completed look.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>One season card: name, dates, days left or the finalist rows of a completed season.</summary>
public sealed class SeasonInfoView : Behaviour
{
    private SceneObject? _completedElementsRoot;
    private SceneObject? _uncompletedMaskRoot;
    private Text? _daysLeftHolder;
    private Text? _nameHolder;
    private Text? _startDateHolder;
    private Text? _endDateHolder;
    private ElementInRatingView[] _elementsInRatingViews = Array.Empty<ElementInRatingView>();
    /// <summary>
    /// False until SetCompletedState is first called.
    /// </summary>
    private bool _isCompleted;

    public Text? NameHolder => _nameHolder;
    public Text? StartDateHolder => _startDateHolder;
    public Text? EndDateHolder => _endDateHolder;
    public Text? DaysLeftHolder => _daysLeftHolder;
    public ElementInRatingView[] ElementInRatingViews => _elementsInRatingViews;
    public bool IsCompleted => _isCompleted;

    /// <summary>
    /// The two roots are always switched to opposite states, and the flag is stored even when a
    /// root is missing, so IsCompleted can be relied on when finalists are filled in.
    /// </summary>
    public void SetCompletedState(bool completed)
    {
        _completedElementsRoot?.SetActive(completed);
        _uncompletedMaskRoot?.SetActive(!completed);
        _isCompleted = completed;
    }
}
