/*
 * Fills and toggles the panel that describes one task. Initialize, SetInfoState and SetStarsState
 * only write content, while Show and Close switch the root object and keep IsActive in step with
 * it. Each scene reference may be missing, in which case just that piece is skipped.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

/// <summary>The preview of a chosen career task: its title, goal, limit and the stars already earned.</summary>
[global::System.Serializable]
public sealed class CareerTaskPreview
{
    public const string ShowSound = "3_SWoosh_3";

    private SceneObject? _root;
    private SceneObject? _starsRoot;
    private SceneObject[] _filledStars = Array.Empty<SceneObject>();
    private SceneObject? _shotsInfoHolder;
    private SceneObject? _timeInfoHolder;
    private Text? _titleHolder;
    private Text? _taskRequirementsFirstHolder;
    private Text? _taskRequirementsSecondHolder;
    private Image? _iconHolder;
    private Sprite? _goalScoreSprite;
    private Sprite? _targetScoreSprite;

    public bool IsActive { get; private set; }
    /// <summary>
    /// The row is checked first because SetStarsState(0) hides only the row and leaves the single
    /// stars' own flags as they were.
    /// </summary>
    public int ShownStars => _starsRoot is { ActiveSelf: true } ? Array.FindAll(_filledStars, s => s.ActiveSelf).Length : 0;

    public void Initialize(ArcadeTaskType type, string title, string firstDetail)
    {
        if (_titleHolder is not null) _titleHolder.Content = title;
        if (_taskRequirementsFirstHolder is not null) _taskRequirementsFirstHolder.Content = firstDetail;
        // Every type except TargetScore gets the goal sprite.
        if (_iconHolder is not null) _iconHolder.Sprite = type == ArcadeTaskType.TargetScore ? _targetScoreSprite : _goalScoreSprite;
    }

    /// <summary>
    /// Shows either the time or the shots block and hides its counterpart. Any other end condition
    /// leaves both blocks as they were, yet the requirement text is still written.
    /// </summary>
    public void SetInfoState(ArcadeEndCondition endCondition, string requirement)
    {
        if (endCondition == ArcadeEndCondition.TimeAmount)
        {
            _shotsInfoHolder?.SetActive(false);
            _timeInfoHolder?.SetActive(true);
        }
        else if (endCondition == ArcadeEndCondition.ShotsCount)
        {
            _timeInfoHolder?.SetActive(false);
            _shotsInfoHolder?.SetActive(true);
        }
        if (_taskRequirementsSecondHolder is not null) _taskRequirementsSecondHolder.Content = requirement;
    }

    public void SetStarsState(int starsCount)
    {
        // With nothing earned the whole row disappears, instead of showing a row with no filled
        // stars.
        if (starsCount == 0)
        {
            _starsRoot?.SetActive(false);
            return;
        }
        _starsRoot?.SetActive(true);
        SetStars(starsCount);
    }

    public void SetStars(int count)
    {
        // Each star is written on or off, so a lower count also clears earlier ones: a count of 2
        // with three stars lights 0 and 1 and turns off 2.
        for (var i = 0; i < _filledStars.Length; i++) _filledStars[i].SetActive(i < count);
    }

    public void DeactivateStars()
    {
        foreach (var star in _filledStars) star.SetActive(false);
    }

    public void Show()
    {
        _root?.SetActive(true);
        // Set even when there is no root object, so IsActive tells what was last asked for.
        IsActive = true;
        Assets.Content.Scripts.Core.Sound.SoundManager.PlayUISound(ShowSound);
    }

    public void Close()
    {
        _root?.SetActive(false);
        IsActive = false;
    }
}
