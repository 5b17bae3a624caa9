/*
 * Works out reward points and sends them as a ranking entry. SetUp fills the stake tables and the
 * current values at type load and again at each static reset. The Proceed and Increase methods
 * compute an amount from that shared state and hand it to SendRewardToServer, the single way to
 * the server here.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Platform;

namespace Assets.Content.Scripts.Core.Rewards;

/// <summary>The online-match stake and the online cup's reward, paid in rating points for the player's online-cup team.</summary>
public static class RewardSystem
{
    private static int[] _matchBets = null!;
    private static int[] _inreasingFactors = null!;

    static RewardSystem()
    {
        SetUp();
        Runtime.RegisterStaticReset(SetUp);
    }

    /// <summary>
    /// Serves as an index into _matchBets in SetUp; setting it later leaves CurrentBet unchanged.
    /// </summary>
    public static MatchBetLevel CurrentMatchBetLevel { get; set; }
    public static int CurrentIncreasingFactor { get; set; }
    public static int CurrentBet { get; set; }
    public static int CupReward { get; private set; }

    public static void ProceedCupReward(int level) => SendRewardToServer(level * CupReward);

    public static void ProceedPvPMatchReward(MatchResult result) => SendRewardToServer(CurrentBet);

    public static void IncreaseMatchReward()
    {
        // With the starting values 20 * 2 sends 40; the stake falls back to 10 only after sending.
        CurrentBet *= CurrentIncreasingFactor;
        SendRewardToServer(CurrentBet);
        CurrentBet = _matchBets[(int)MatchBetLevel.First];
    }

    /// <summary>One ranking entry of <paramref name="reward"/> points (signed) for the player's online-cup team, whatever the mode.</summary>
    public static void SendRewardToServer(int reward)
    {
        // -1 stands for no known team; without a controller or server provider nothing is sent.
        var teamId = ApplicationController.Instance?.TeamsManager?.MyPvPCupTeamId ?? -1;
        var ranking = new TeamRanking { ranking = reward, teamId = teamId };
        ApplicationController.Instance?.ServerProvider?.SetRankings(new List<TeamRanking> { ranking });
    }

    private static void SetUp()
    {
        _matchBets = new[] { 10, 20, 30 };
        _inreasingFactors = new[] { 2, 3, 5, 7 };
        CupReward = 100;
        CurrentMatchBetLevel = MatchBetLevel.Second;
        CurrentIncreasingFactor = _inreasingFactors[0];
        CurrentBet = _matchBets[(int)CurrentMatchBetLevel];
    }
}
