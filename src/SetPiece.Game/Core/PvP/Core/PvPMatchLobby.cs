using SetPiece.Platform.Scenes;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;

// Stand-in: the online-match lobby; start-up initialises it and the referee reads the running match from it.
public sealed class PvPMatchLobby : Behaviour
{
    public Match<Team>? Match { get; set; }
    public Team? MyTeam { get; set; }
    public PvPPlayerInfo? MyPlayerInfo { get; set; }
    public PvPPlayerInfo? OpponentPlayerInfo { get; set; }

    public void Initialize()
    {
        Assets.Content.Scripts.System.GameLogger.WriteLog($"[{nameof(PvPMatchLobby)}][Initialize]");
        Objects.KeepAcrossLoads(this);
    }
}
