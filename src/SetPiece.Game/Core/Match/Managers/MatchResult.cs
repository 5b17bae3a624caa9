namespace Assets.Content.Scripts.Core.Match.Managers;

/// <summary>The result of a match, always seen from the user's side.</summary>
public enum MatchResult
{
    Won = 0,
    Lose = 1,
    Draw = 2,
    None = 3,
}
