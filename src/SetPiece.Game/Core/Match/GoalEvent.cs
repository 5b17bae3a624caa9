/// <summary>The result of a shot: a goal with the area it went into, or a miss with <see cref="Area.None"/>.</summary>
public delegate void GoalEvent(bool isGoal, Area area);
