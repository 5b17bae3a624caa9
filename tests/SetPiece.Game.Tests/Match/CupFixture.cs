using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Storage;

namespace SetPiece.Game.Tests.Match;

/// <summary>
/// The offline cup in the menu of the booted game, started as the cup button starts it and played on (with
/// stored wins) to the stage a test needs.
/// </summary>
public static class CupFixture
{
    public static Cup Prepare(bool inPlayOff, int stage)
    {
        UIInputHandler.Instance!.OnGoToCup(0);
        var cup = Cup.Instance!;
        Assert.NotNull(cup.CurrentUserMatch);
        if (!inPlayOff) return cup;
        while (!cup.GroupStageIsCompleted)
        {
            StoreUserWin(cup);
            cup.PlayUserTeamGroupMatch();
        }
        cup.StartPlayOff();
        for (var i = 0; i < stage; i++)
        {
            StoreUserWin(cup);
            cup.GoToNextPlayOffStage();
        }
        Assert.True(cup.InPlayOff);
        Assert.Equal(stage, cup.CurrentPlayOffStage);
        return cup;
    }

    private static void StoreUserWin(Cup cup)
    {
        var userIsHome = ReferenceEquals(cup.CurrentUserMatch!.HomeTeam, cup.UserTeam);
        if (userIsHome) cup.SaveCurrentMatchResult(MatchResult.Won, 3, 0);
        else cup.SaveCurrentMatchResult(MatchResult.Lose, 0, 3);
    }

    /// <summary>The result the referee stored for the cup, seen from the cup match's home team.</summary>
    public static void AssertStored(MatchResult result, int me, int ai)
    {
        var cup = Cup.Instance!;
        var userIsHome = ReferenceEquals(cup.CurrentUserMatch!.HomeTeam, cup.UserTeam);
        var expected = userIsHome ? (result, me, ai) : (Match<Team>.ReverseMatchResult(result), ai, me);
        Assert.Equal(expected, ((MatchResult)Preferences.GetInt(CupParameters.LastMatchResultSaveKey, -1),
            Preferences.GetInt(CupParameters.LastMatchHomeScoreSaveKey, -1), Preferences.GetInt(CupParameters.LastMatchGuestScoreSaveKey, -1)));
    }
}
