using SetPiece.Platform.Scenes;

// Stand-in: the online-match lobby; start-up only initialises it.
public sealed class PvPMatchLobby : Behaviour
{
    public PvPPlayerInfo? MyPlayerInfo { get; set; }
    public PvPPlayerInfo? OpponentPlayerInfo { get; set; }

    public void Initialize()
    {
        Assets.Content.Scripts.System.GameLogger.WriteLog($"[{nameof(PvPMatchLobby)}][Initialize]");
        Objects.KeepAcrossLoads(this);
    }
}
