namespace Assets.Content.Scripts.Core;

/// <summary>The menu's game modes; only the cup has a competition.</summary>
public enum GameMode
{
    Cup = 0,
    Leage = 1,
    Friendly = 2,
    Endless = 3,
}
