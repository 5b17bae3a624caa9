namespace Assets.Content.Scripts.Core.Match.StrikeLogic;

public enum StrikeMode
{
    /// <summary>A set piece: the kicker runs up and the ball is struck after a delay.</summary>
    Freekick = 0,

    /// <summary>Dribbling: the ball is struck at once.</summary>
    InMotion = 1,
}
