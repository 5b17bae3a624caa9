/*
 * Draws the career map, opens task previews and moves the map on after new completions. Initialize
 * compares the last task in the progress data with the one saved under SaveKey; a difference means
 * that something was completed since, so views animate and the map scrolls. Close saves the
 * present value, which makes the next opening calm. Clicking an open task leads through
 * ShowTaskPreview, which sets the career's current task, to OnPlayButtonClicked, which loads the
 * match scene. Season ends are handled by the SeasonCompletion routine.
 */
using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;
using UISounds = Assets.Content.Scripts.Core.Sound.SoundManager;

/// <summary>
/// The career mode's menu: every task as a numbered view on a tall map of seasons of 20, with the stars earned, the
/// hearts and the total stars. Done tasks and the next one open a preview whose play button starts the task. After
/// a new completion the map animates, scrolls to the next task and, at a season's end with enough stars, opens the
/// next season.
/// </summary>
public sealed class CareerMapScreen : MenuScreen
{
    public const string SaveKey = "TaskIdSaveKey";
    public const string CareerSceneName = ArcadeMatchManager.SceneName;

    public const float NextSeasonScrollDelay = 3f;
    public const int LivesFontSize = 70;
    private const string NewNumberSound = "5_new_number pops-up_in_career";
    private const string PlaySound = "new/menu/2_Fianl_button_4";

    private Camera? _camera;
    private CareerTaskPreview _taskPreviewPopup = new();
    private CareerSeasonView[] _seasonViews = Array.Empty<CareerSeasonView>();
    /// <summary>
    /// Stars needed to leave each season, by season index: 30 for the first and 40 for the second.
    /// A season beyond the array is never passed on.
    /// </summary>
    private int[] _seasonMinimalStarsValue = { 30, 40 };
    private CareerMapScroller? _mapScroller;
    private Text? _livesHolder;
    private Text? _starsHolder;
    /// <summary>
    /// Measured in world units, because it is compared with the distance between world positions.
    /// </summary>
    private float _maxDistanceFromTaskViewToScreenCenter = 2f;
    private SceneObject? limitLifePlayButton;
    private SceneObject? endlessLifePlayButton;
    private Button? _closeButton;
    private Button? _previewCloseButton;
    private Button? _getLivesButton;
    private List<CareerTaskItemView> _allTaskItems = new();
    private ArcadeTask[] _arcadeTasks = Array.Empty<ArcadeTask>();
    /// <summary>
    /// A task id counted from zero; -1 means that no task is done, which makes task 0 the next one.
    /// </summary>
    private int _lastCompletedTaskId = -1;
    private int _chosenTaskId;
    private int _tasksInSeasonCount = ArcadeMatchRulesSystem.TasksInSeasonCount;
    /// <summary>
    /// Set by ScrollNextSeason and not cleared in this class, so season effects do not start again
    /// on the same screen object.
    /// </summary>
    private bool _seasonPassed;
    private bool _firstOpened;

    public CareerTaskPreview TaskPreview => _taskPreviewPopup;
    public IReadOnlyList<CareerTaskItemView> TaskItems => _allTaskItems;
    public CareerSeasonView[] SeasonViews => _seasonViews;
    public CareerMapScroller? Scroller => _mapScroller;
    public int LastCompletedTaskId => _lastCompletedTaskId;
    public int ChosenTaskId => _chosenTaskId;
    public bool SeasonPassed => _seasonPassed;

    protected override void BindButtons()
    {
        Bind(_closeButton, Close);
        Bind(_previewCloseButton, OnCloseTaskPreviewButtonClicked);
        Bind(_getLivesButton, OnGetLivesButtonClicked);
        // Both play buttons share one handler, so it does not matter which of them Initialize
        // leaves visible.
        foreach (var play in new[] { limitLifePlayButton, endlessLifePlayButton })
            Bind(play?.GetComponent<Button>(), OnPlayButtonClicked);
    }

    public override void Initialize()
    {
        TraceInitialize(nameof(CareerMapScreen));
        var career = ArcadeCareer.Instance;
        if (career is null)
        {
            Log.Error($"[{nameof(CareerMapScreen)}][{nameof(Initialize)}]ERROR: there is no career to show");
            return;
        }
        UISounds.GlobalBackgroundVolume = 0.4f;
        _tasksInSeasonCount = ArcadeMatchRulesSystem.TasksInSeasonCount;
        var progress = career.ArcadeDataHolder.ProgressData;
        if (progress.Count > 0)
        {
            // Only a temporary value, used to place the season marker below; the real last task
            // replaces it after that.
            _lastCompletedTaskId = Preferences.GetInt(SaveKey, 0);
        }
        else
        {
            Preferences.SetInt(SaveKey, 0);
            _lastCompletedTaskId = -1;
        }
        MatchManager.CurrentTournamentMode = TournamentMode.Career;
        ApplicationController.IsGame = true;
        _arcadeTasks = career.ArcadeTasks;
        _allTaskItems = new List<CareerTaskItemView>();
        foreach (var season in _seasonViews) _allTaskItems.AddRange(season.TaskItemViews);

        if (_mapScroller is { } scroller)
        {
            scroller.CanScroll = true;
            scroller.Camera = _camera;
            // The marker of the season the map showed when it was last closed: a division by T − 1, as the map always did.
            scroller.SetCurrentChecker(_lastCompletedTaskId / (_tasksInSeasonCount - 1));
        }
        // Takes the final record as the furthest task, so the progress list must stay in order of
        // task id.
        _lastCompletedTaskId = progress.Count > 0 ? progress[^1].TaskId : -1;

        // With no progress the saved value is 0 and the last task -1, so an untouched career also
        // counts as changed and its first task gets the opening animation.
        if (_lastCompletedTaskId != Preferences.GetInt(SaveKey, 0))
        {
            CheckSeasonCompletion(false);
            CheckNextUncomplitedTaskViewPosition(false);
        }
        // The first opening of this screen object positions the map with momentum, whether or not
        // anything was completed.
        if (!_firstOpened)
        {
            CheckSeasonCompletion(true);
            CheckNextUncomplitedTaskViewPosition(true);
            _firstOpened = true;
        }

        // The views must be prepared before the stars are put on, because InitTaskViews resets
        // each one. Records without a view are skipped.
        InitTaskViews();
        InitTaskButtons();
        foreach (var record in progress)
        {
            if (TaskView(record.TaskId) is { } view) view.ActivateStars(record.Result);
        }
        InitLabels(career);
        Analytics.LogScreen("Career_Map");
        limitLifePlayButton?.SetActive(false);
        endlessLifePlayButton?.SetActive(false);
        endlessLifePlayButton?.SetActive(true);
    }

    public void Close()
    {
        UISounds.GlobalBackgroundVolume = 0f;
        Click(UISounds.SCREEN_TRANSITION_SOUND_NAME, 0.4f);
        if (_mapScroller is { } scroller) scroller.CanScroll = false;
        // From here on the present progress counts as seen, so the next Initialize finds no
        // difference and plays idle animations.
        Preferences.SetInt(SaveKey, _lastCompletedTaskId);
        CloseShownScreen();
        ApplicationController.IsGame = false;
        if (_taskPreviewPopup.IsActive) _taskPreviewPopup.Close();
        // Closing already brought the start screen back when it lay beneath: it is not shown a second time.
        if (Controller is { } controller && controller.CurrentScreen != ScreenType.Start) Show(ScreenType.Start);
    }

    public void OnPlayButtonClicked()
    {
        UISounds.PlayUISound(PlaySound);
        // The task to play was already stored in the career by ShowTaskPreview. SaveKey is not
        // written here, so a task completed in the match can show up as new when the map returns.
        _taskPreviewPopup.Close();
        LevelLoader.Instance?.Load(CareerSceneName);
    }

    public void OnCloseTaskPreviewButtonClicked()
    {
        // Gives back the scrolling that ShowTaskPreview turned off while the preview lay over the
        // map.
        if (_mapScroller is { } scroller) scroller.CanScroll = true;
        _taskPreviewPopup.Close();
    }

    public void OnGetLivesButtonClicked()
    {
        UISounds.Instance.PlayMusicQueue();
        Click(UISounds.SCREEN_TRANSITION_SOUND_NAME, 0.4f);
        Show(ScreenType.CareerGetLivesScreen);
    }

    public void ShowTaskPreview(int id)
    {
        // The cast turns a negative id into a very large number, so one comparison rejects ids at
        // both ends of the range.
        if (ArcadeCareer.Instance is not { } career || (uint)id >= (uint)career.ArcadeTasks.Length) return;
        if (_mapScroller is { } scroller) scroller.CanScroll = false;
        // Must come before CurrentTask is read below, so that the configuration belongs to the
        // clicked task; the match scene depends on it too.
        career.CurrentTaskId = id;
        _chosenTaskId = id;
        var stars = career.ArcadeDataHolder.GetTaskData(id)?.Result ?? 0;
        var config = career.CurrentTask.ArcadeConfig;
        // Ids count from zero and levels from one, so id 0 is shown as "LEVEL 1".
        var title = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", id + 1);
        var first = string.Format(CultureInfo.InvariantCulture, "Score {0} {1}", config.UpperScoreValue,
            config.TaskType == ArcadeTaskType.GoalScore ? "goals" : "points");
        _taskPreviewPopup.Initialize(config.TaskType, title, first);
        // A time limit of 30 reads "30 sec"; any other end condition with value 5 reads "1 / 5".
        var requirement = config.EndCondition == ArcadeEndCondition.TimeAmount
            ? string.Format(CultureInfo.InvariantCulture, "{0} sec", config.EndConditionValue)
            : string.Format(CultureInfo.InvariantCulture, "1 / {0}", config.EndConditionValue);
        _taskPreviewPopup.SetInfoState(config.EndCondition, requirement);
        _taskPreviewPopup.SetStarsState(stars);
        _taskPreviewPopup.Show();
    }

    public void CheckSeasonCompletion(bool momentum)
    {
        StartRoutine(SeasonCompletion(momentum));
        UpdateNextSeasonInfoState();
    }

    public void UpdateNextSeasonInfoState()
    {
        // With seasons of 20, the first season's hint stays up while the last done id is below 19,
        // that is, until its twentieth task is done.
        if (_seasonViews.Length > 0) _seasonViews[0].NextSeasonInfoHolder?.SetActive(_lastCompletedTaskId < _tasksInSeasonCount - 1);
    }

    public void ScrollNextSeason(int seasonId, bool momentum)
    {
        if (_mapScroller is { } scroller)
        {
            scroller.SetCurrentChecker(seasonId);
            scroller.ScrollToNextSeason(momentum);
        }
        // Set even without a scroller, so the season still counts as passed.
        _seasonPassed = true;
    }

    public void CheckNextUncomplitedTaskViewPosition(bool momentum)
    {
        // After the final task there is no next view, so the map stays where it is.
        if (TaskView(_lastCompletedTaskId + 1) is not { } next || _camera is null || _mapScroller is null) return;
        var centre = _camera.ScreenToWorldPoint(new Vector3(0f, _camera.PixelHeight / 2f, 0f)).Y;
        var distance = next.Transform.Position.Y - centre;
        // Only a task far enough above the centre moves the map: 3 units above scrolls by 3, while
        // 1.5 above, or any distance below, does nothing.
        if (distance > _maxDistanceFromTaskViewToScreenCenter) _mapScroller.ScrollToTaskView(distance, momentum);
    }

    // Acts only at a season's last task (and the task after it), once per run, when the stars reach the threshold.
    private global::System.Collections.IEnumerator SeasonCompletion(bool momentum)
    {
        var last = _lastCompletedTaskId;
        var t = _tasksInSeasonCount;
        // Still inside the first season, so there is no season end to handle and only the next
        // task is brought into view.
        if (last < t - 1)
        {
            CheckNextUncomplitedTaskViewPosition(momentum);
            yield break;
        }
        // For 20 tasks, ids 19 and 20 give 19 / 19 - 1 and 20 / 19 - 1, both season 0; ids 39 and
        // 40 give season 1.
        var season = last / (t - 1) - 1;
        // Holds at a season's last task and the one after: for 19, 19 - 0 = 19 and for 20, 20 - 1
        // = 19, both divisible by 19. Id 21 gives 20, with remainder 1, and stops here. The next
        // pair is 39 and 40, both giving 38.
        if (_seasonPassed || (last - last / t) % (t - 1) != 0) yield break;
        var stars = ArcadeCareer.Instance?.ArcadeDataHolder.PlayerInformation.StarsCount ?? 0;
        // The threshold is looked up only after the bounds check. Too few stars leave
        // _seasonPassed unset, so a later call can still open the season once enough are earned.
        if ((uint)season >= (uint)_seasonMinimalStarsValue.Length || stars < _seasonMinimalStarsValue[season]) yield break;
        if ((uint)season < (uint)_seasonViews.Length)
        {
            _seasonViews[season].NextSeasonInfoHolder?.SetActive(false);
            _seasonViews[season].RunEffects();
        }
        if (momentum)
        {
            ScrollNextSeason(season, true);
            yield break;
        }
        // Leaves the season's effects 3 seconds on screen before the map moves away; the momentum
        // path above scrolls without this wait.
        yield return Wait.Seconds(NextSeasonScrollDelay);
        ScrollNextSeason(season, false);
    }

    private void InitTaskViews()
    {
        var saved = Preferences.GetInt(SaveKey, 0);
        var last = _lastCompletedTaskId;
        for (var i = 0; i < _arcadeTasks.Length; i++)
        {
            // Views are matched to tasks by position, so the loop ends at the first task that has
            // no view.
            if (TaskView(i) is not { } view) break;
            var id = _arcadeTasks[i].Id;
            view.Reset();
            view.SetId(id + 1);
            if (id <= last)
            {
                // Equal values mean nothing new since the saved visit, so done tasks rest in their
                // idle state. Otherwise every done task plays its completion animation, not just
                // the newest.
                if (last == saved) view.RunCompletionIdleAnimation();
                else view.RunCompleteAnimation();
                view.SetLine();
            }
            else if (id == last + 1)
            {
                if (last == saved)
                {
                    view.RunOpeningIdleAnimation();
                }
                else
                {
                    view.RunOpenAnimation();
                    UISounds.PlayUISound(NewNumberSound);
                }
            }
        }
    }

    private void InitTaskButtons()
    {
        for (var i = 0; i < _allTaskItems.Count; i++)
        {
            if (_allTaskItems[i].Button is not { } button) continue;
            // Initialize runs at each opening, so old listeners go first; otherwise one click
            // would open the preview several times. It also clears buttons that get no new
            // listener below.
            button.OnClick.RemoveAllListeners();
            // Done tasks and the next one become clickable: with 4 as the last id, positions 0 to
            // 5. Views beyond the task list stay without a handler.
            if (i > _lastCompletedTaskId + 1 || i >= _arcadeTasks.Length) continue;
            // Declared inside the loop so that each listener captures its own id.
            var id = _arcadeTasks[i].Id;
            button.OnClick.AddListener(() => ShowTaskPreview(id));
        }
    }

    private void InitLabels(ArcadeCareer career)
    {
        if (_livesHolder is { } lives)
        {
            lives.Content = LifeContainer.Endless;
            lives.FontSize = LivesFontSize;
            // The hearts shown are endless, so the button and plus icon for getting more are
            // hidden; they are found by name beside the label, and a missing one is skipped.
            if (lives.Transform.Parent is { } parent)
            {
                parent.Find("GetLivesButton")?.SceneObject.SetActive(false);
                parent.Find("PlusIcon")?.SceneObject.SetActive(false);
            }
        }
        if (_starsHolder is not null) _starsHolder.Content = career.ArcadeDataHolder.PlayerInformation.StarsCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns null for any index outside the list, including the one past the final task, so
    /// callers can ask for the next task without checking first.
    /// </summary>
    private CareerTaskItemView? TaskView(int index) => (uint)index < (uint)_allTaskItems.Count ? _allTaskItems[index] : null;
}
