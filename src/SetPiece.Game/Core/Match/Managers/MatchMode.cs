namespace Assets.Content.Scripts.Core.Match.Managers;

/// <summary>The kind of match; 0 means none was chosen. The values are stored and compared elsewhere.</summary>
public enum MatchMode
{
    Dribbling = -1,
    Freekick = 1,
}
