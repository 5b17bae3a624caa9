using System.Collections;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Teams;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// Prepares one online match: the match type of the search, the opponent (arrived or made up), both identities,
/// the match record, then the match scene. The referee reads the match, the player's team and the identities here.
/// </summary>
public sealed class PvPMatchLobby : Behaviour
{
    public event Action? OnOpponentConnected;

    /// <summary>An opponent came for a search whose match cannot start (<see cref="RefusedWhy"/> says why): nothing is taken or loaded.</summary>
    public event Action? OnMatchRefused;

    private float _afterPlayerConnectedDelay = 2f;
    private int _opponentRatingRange = 50;
    private PvPPlayerInfoGenerator _pvpPlayerInfoGenerator = new();
    private bool _alwaysPlayWithBot;
    // One mark per abandoned search still waiting: each swallows one arrival, as every search's wait brings one.
    private int _isTerminated;
    private bool _opponentSet;

    public PvPPlayerInfo? OpponentPlayerInfo { get; set; }
    public PvPPlayerInfo? MyPlayerInfo { get; set; }
    public Team? MyTeam { get; set; }
    public Team? OpponentTeam { get; set; }

    /// <summary>Home is the player, guest the opponent; a <see cref="PvPMatch"/> once a search has set one up.</summary>
    public Match<Team>? Match { get; set; }

    /// <summary>
    /// The stake taken for the coming match: the list sent (which its answer changes in place), the team and the points
    /// (negative); null when none was taken (the online cup, or no opponent yet).
    /// </summary>
    public (List<TeamRanking> Sent, int TeamId, int Points)? Stake { get; set; }

    /// <summary>The back-end did not take the stake (the player's points there were short of it): there is no stake to give back.</summary>
    public bool StakeRefused => Stake is { } stake && (App?.ServerProvider?.Refused(stake.Sent) ?? false);

    /// <summary>Why the last search's match could not start; null when it could.</summary>
    public string? RefusedWhy { get; private set; }

    public PvPMatchCode CurrentPvPMatchType { get; private set; } = PvPMatchCode.SimpleMatch;
    public bool PlayingWithFakeOpponent { get; private set; }
    public float AfterPlayerConnectedDelay => _afterPlayerConnectedDelay;
    public int OpponentRatingRange => _opponentRatingRange;
    public PvPPlayerInfoGenerator PvPPlayerInfoGenerator => _pvpPlayerInfoGenerator;
    public bool IsTerminated => _isTerminated > 0;

    private static ApplicationController? App => ApplicationController.Instance;
    private static TeamsManager? Teams => App?.TeamsManager;

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(PvPMatchLobby)}][Initialize]");
        Objects.KeepAcrossLoads(this);
        if (PvPEventsHolder.Instance is { } hub)
        {
            hub.OnPlayerConnected += OnOpponentPlayerConnected;
            hub.OnPlayerNotFound += OnPlayerNotFound;
        }
        _alwaysPlayWithBot = App?.PvPNetworkClient?.AlwaysPlayWithBot ?? true;
    }

    public void Deactivate()
    {
        if (PvPEventsHolder.Instance is not { } hub) return;
        hub.OnPlayerConnected -= OnOpponentPlayerConnected;
        hub.OnPlayerNotFound -= OnPlayerNotFound;
    }

    public void Join(PvPMatchCode matchType)
    {
        // The team record is looked up by id when this run has not chosen it yet: the referee tells the sides apart by it.
        MyTeam = matchType == PvPMatchCode.CupMatch
            ? Teams?.MyPvPCupTeam ?? Teams?.GetTeam(Teams.MyPvPCupTeamId)
            : Teams?.MyPvPMatchTeam ?? Teams?.GetTeam(Teams.MyPvPMatchTeamId);
        CurrentPvPMatchType = matchType;
        _opponentSet = false;
        Stake = null;
        RefusedWhy = null;
    }

    /// <summary>
    /// Why a match of the current search cannot start now, or null: it needs the connection, the online mode the search
    /// was made for and the player's team of that mode. A match started without them was played against nobody's record.
    /// </summary>
    public string? WhyNoMatch()
    {
        var mode = MatchManager.CurrentTournamentMode;
        var wanted = CurrentPvPMatchType == PvPMatchCode.CupMatch ? TournamentMode.PvPCup : TournamentMode.PvPMatch;
        if (!(App?.PvPNetworkClient?.HasInternetConnection ?? false)) return "the back-end does not answer";
        if (mode != wanted) return $"the game is set for {mode}, not for the {wanted} the search was for";
        if (MyTeam is null) return "the player has no team for it";
        return null;
    }

    public void OnOpponentPlayerConnected(PvPPlayerInfo playerInfo)
    {
        if (_isTerminated > 0)
        {
            _isTerminated--;
            return;
        }
        _opponentSet = true;
        // Checked before anything of the match is set: a refused one takes no stake and loads nothing.
        if (WhyNoMatch() is { } why)
        {
            RefusedWhy = why;
            Log.Warning($"[{nameof(PvPMatchLobby)}]the online match cannot start, as {why}: no stake is taken and the search ends");
            OnMatchRefused?.Invoke();
            return;
        }
        SetOpponent(playerInfo);
        SetMyPlayerInfo();
        CreateMatch();
        ApplicationController.IsGame = true;
        if (_alwaysPlayWithBot || (App?.PvPNetworkClient?.IsRoomOwner ?? false)) LoadMatch();
    }

    public void OnPlayerNotFound()
    {
        PlayingWithFakeOpponent = true;
        OnOpponentPlayerConnected(_pvpPlayerInfoGenerator.CreatePvPPlayerInfo(_opponentRatingRange));
    }

    public void SetOpponent(PvPPlayerInfo playerInfo)
    {
        OpponentPlayerInfo = playerInfo;
        OpponentTeam = Teams?.GetTeam(playerInfo.TeamId);
        OnOpponentConnected?.Invoke();
    }

    public void SetMyPlayerInfo()
    {
        var player = App?.DataBaseHolder?.PlayerInformation;
        var teamId = MatchManager.CurrentTournamentMode == TournamentMode.PvPMatch ? Teams?.MyPvPMatchTeamId : Teams?.MyPvPCupTeamId;
        MyPlayerInfo = new PvPPlayerInfo(player?.Name ?? "", teamId ?? -1, player?.CountryId ?? -1, player?.Ranking ?? 0, canHaveUniqueHead: false);
    }

    public void CreateMatch() => Match = new PvPMatch(MyPlayerInfo!, OpponentPlayerInfo!);

    public void SetUpMatch(PvPPlayerInfo opponentPlayerInfo)
    {
        SetOpponent(opponentPlayerInfo);
        SetMyPlayerInfo();
        CreateMatch();
    }

    public void LoadMatch() => StartRoutine(LoadMatchRoutine());

    /// <summary>
    /// The match of the stake never started: a stake still waiting for the back-end is dropped, one the back-end has
    /// is given back. Said in one line either way; once only.
    /// </summary>
    public void GiveStakeBack()
    {
        if (Stake is not { } stake || App?.ServerProvider is not { } server) return;
        Stake = null;
        var points = -stake.Points;
        if (server.Refused(stake.Sent))
        {
            Log.Warning($"[{nameof(PvPMatchLobby)}]the stake of {points} points was not taken by the back-end: there is nothing to give back");
            return;
        }
        if (server.DropWaiting(stake.Sent))
        {
            Log.Warning($"[{nameof(PvPMatchLobby)}]the stake of {points} points, still waiting for the back-end, is dropped: its match never started");
            return;
        }
        server.SetRankings(new List<TeamRanking> { new(stake.TeamId, points) });
        Log.Warning($"[{nameof(PvPMatchLobby)}]the stake of {points} points is given back: its match never started");
    }

    // A search closed once its opponent is set has no arrival left to swallow.
    public void Terminate()
    {
        if (!_opponentSet) _isTerminated++;
    }

    private IEnumerator LoadMatchRoutine()
    {
        yield return Wait.RealSeconds(_afterPlayerConnectedDelay);
        LevelLoader.Instance?.LoadGame();
    }
}
