/*
 * Holds the points Match adds to a team for a win (3) and a draw (1), beside cup sizes and the
 * last match's save keys.
 */
namespace Assets.Content.Scripts.Core.Tournaments;

public static class CupParameters
{
    public const int MaxTeamLevel = 3;
    public const int TeamsInMatchCount = 2;
    public const int TeamsInGroup = 4;
    public const int WinPoints = 3;
    public const int DrawPoints = 1;
    public const int PlayOffStages = 4;
    public const string LastMatchResultSaveKey = "lastMatchResult";
    public const string LastMatchHomeScoreSaveKey = "lastMatchHomeScore";
    public const string LastMatchGuestScoreSaveKey = "lastMatchGuestScore";
}
