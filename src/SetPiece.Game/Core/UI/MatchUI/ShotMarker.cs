namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>What a shot marker of the in-match view shows.</summary>
public enum ShotMarker
{
    Absent = 0,
    InGoal = 1,
    Missed = 2,
}
