/*
 * Shows a task's numbers to a developer and lets buttons restart or switch the task. Shots, stars,
 * points and the task id come in through the setters, while the speed is taken from the
 * StrikeController when a strike starts. The previous and next buttons first move ArcadeCareer and
 * then have ArcadeMatchManager launch, in that order, so that the launch comes after the career
 * has stepped.
 */
using System.Globalization;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>The developer overlay of the career-task scene: strike speed, and stepping through the tasks.</summary>
public sealed class Debug_ArcadeUI : Behaviour
{
    private Text? _shotsLeft;
    private Text? _stars;
    private Text? _points;
    private Text? _taskId;
    private Text? _speed;
    private StrikeController? _subscribed;

    public static Debug_ArcadeUI? Instance { get; private set; }

    static Debug_ArcadeUI()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public override void OnCreate()
    {
        Instance = this;
        _subscribed = StrikeController.Instance;
        if (_subscribed is not null) _subscribed.OnStrikeStarted += OnStrikeStarted;
    }

    public override void OnDestroy()
    {
        // Uses the controller kept from OnCreate, since StrikeController.Instance may be another
        // one or null by now.
        if (_subscribed is not null) _subscribed.OnStrikeStarted -= OnStrikeStarted;
        if (Instance == this) Instance = null;
    }

    private void OnStrikeStarted()
    {
        if (_speed is not null && StrikeController.Instance is { } strike) _speed.Content = $"{strike.StrikeBallSpeed} km/h";
    }

    public void SetShotsLeft(int value) => Show(_shotsLeft, value);
    public void SetStarsCount(int value) => Show(_stars, value);
    public void SetPointsCount(int value) => Show(_points, value);
    public void SetTaskId(int value) => Show(_taskId, value);

    /// <summary>
    /// Clears the counters only; the task id and the last strike speed stay on show.
    /// </summary>
    public void Reset()
    {
        SetPointsCount(0);
        SetShotsLeft(0);
        SetStarsCount(0);
    }

    public void OnRestartButtonClicked() => ArcadeMatchManager.Instance?.LaunchTask();

    public void OnPreviousButtonClicked()
    {
        ArcadeCareer.Instance?.Debug_GoToPreviousTask();
        ArcadeMatchManager.Instance?.LaunchTask();
    }

    public void OnNextButtonClicked()
    {
        ArcadeCareer.Instance?.Debug_GoToNextTask();
        ArcadeMatchManager.Instance?.LaunchTask();
    }

    private static void Show(Text? text, int value)
    {
        if (text is not null) text.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
