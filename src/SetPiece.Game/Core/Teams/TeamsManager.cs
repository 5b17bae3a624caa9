using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

// Stand-in: the player's team per mode, as far as start-up reads it.
public sealed class TeamsManager : Behaviour
{
    private const string CurrentPvPMatchTeamKey = "CURRENT_TEAM_PVP_MATCH";

    public int MyPvPMatchTeamId { get; private set; } = -1;

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(TeamsManager)}][Initialize]");
        Objects.KeepAcrossLoads(this);
        var teams = ApplicationController.Instance?.DataBaseHolder?.TeamsList;
        if (Preferences.HasKey(CurrentPvPMatchTeamKey)) MyPvPMatchTeamId = Preferences.GetInt(CurrentPvPMatchTeamKey);
        else if (teams is { Count: > 0 }) MyPvPMatchTeamId = teams.Min(t => t.TeamId);
    }
}
