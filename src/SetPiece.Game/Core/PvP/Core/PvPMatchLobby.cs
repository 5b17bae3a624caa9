using System.Collections;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Teams;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// Prepares one online match: the match type of the search, the opponent (arrived or made up), both identities,
/// the match record, then the match scene. The referee reads the match, the player's team and the identities here.
/// </summary>
public sealed class PvPMatchLobby : Behaviour
{
    public event Action? OnOpponentConnected;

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
    }

    public void OnOpponentPlayerConnected(PvPPlayerInfo playerInfo)
    {
        if (_isTerminated > 0)
        {
            _isTerminated--;
            return;
        }
        _opponentSet = true;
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
