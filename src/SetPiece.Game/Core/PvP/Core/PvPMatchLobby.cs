using SetPiece.Platform.Scenes;

// Stand-in: the online-match lobby; start-up only initialises it.
public sealed class PvPMatchLobby : Behaviour
{
    public void Initialize() => Objects.KeepAcrossLoads(this);
}
