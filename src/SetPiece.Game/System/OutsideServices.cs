using SetPiece.Platform.Scenes;

public sealed class AdMob : Behaviour
{
    public bool autoGameOver;
}

public sealed class VidraAds : Behaviour
{
    public void Initialize()
    {
    }
}

public sealed class PlayGamesConnector : Behaviour
{
    public void Initialize()
    {
    }
}
