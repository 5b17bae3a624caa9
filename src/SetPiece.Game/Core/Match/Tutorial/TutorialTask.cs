/*
 * Holds the scene's settings for one task beside two delegates that TutorialManager attaches
 * before the course begins. StartTask and CheckTask forward to them, and log an error instead of
 * throwing when none is attached.
 */
using System.Numerics;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Tutorial;

/// <summary>One task of the tutorial: its explanation view, ball spot, wall flag and keeper level, set in the scene.</summary>
[Serializable]
public sealed class TutorialTask
{
    public const string EmptyStartError = "Empty start task action!";
    public const string EmptyCheckError = "Empty checking task action!";

    public Action? StartTaskAction;
    public Action<bool, Area>? CheckingTaskAction;
    private SceneObject? _taskView;
    private Transform? _ballPositionMarker;
    private bool _useWall;
    private int _goalkeeperLevel = 5;

    public SceneObject? TaskView => _taskView;
    /// <summary>
    /// Without a marker the spot falls back to the origin.
    /// </summary>
    public Vector3 TaskBallPosition => _ballPositionMarker?.Position ?? Vector3.Zero;
    public bool UseWall => _useWall;
    public int GoalkeeperLevel => _goalkeeperLevel;

    public void StartTask()
    {
        if (StartTaskAction is null) GameLogger.WriteError(EmptyStartError);
        else StartTaskAction();
    }

    /// <summary>
    /// isGoal is the raw outcome, not a pass: for the tasks in which the player defends, the
    /// attached action inverts it.
    /// </summary>
    public void CheckTask(bool isGoal, Area area)
    {
        if (CheckingTaskAction is null) GameLogger.WriteError(EmptyCheckError);
        else CheckingTaskAction(isGoal, area);
    }

    public void ShowTaskView() => _taskView?.SetActive(true);

    public void HideTaskView() => _taskView?.SetActive(false);

    public void EndTask() { }
}
