/*
 * Builds one row per team on the first successful Initialize and keeps those rows for later
 * openings. Each row's button passes its team id to OnTeamSelected, which stores it through the
 * teams manager and closes the list. InitializeTeamsTable creates the rows and sets
 * _isInitialized; Initialize then fills them from _teamsArray by the same index.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Scenes;

/// <summary>The list of every team; the choice is stored for the current mode, and on the first launch for all four.</summary>
public sealed class TeamSelection : MenuScreen
{
    private CountryView? _teamViewTemplate;
    private Transform? _contentParentTransform;
    private CountryView[] _teamViews = Array.Empty<CountryView>();
    private TeamsRankings[] _teamsArray = Array.Empty<TeamsRankings>();
    private bool _requestIsSent;
    private bool _isInitialized;
    // Leaves the list without a choice; the first launch's choice of a team has no way back.
    private SetPiece.Platform.Interface.Button? _closeButton;

    public IReadOnlyList<CountryView> TeamViews => _teamViews;

    protected override void BindButtons() => Bind(_closeButton, Close);

    public override void Initialize()
    {
        TraceInitialize(nameof(TeamSelection));
        // Runs ahead of the early return so that each call sets the button afresh; with no
        // controller the button is shown.
        _closeButton?.SceneObject.SetActive(ApplicationController.Instance is not { FirstLaunch: true });
        if (_isInitialized) return;
        _teamsArray = Data?.TeamsList.ToArray() ?? Array.Empty<TeamsRankings>();
        // Leaves _isInitialized false, so the next opening tries again once teams have been
        // loaded.
        if (_teamsArray.Length == 0) return;
        InitializeTeamsTable(_teamsArray.Length);
        // Without a template no rows were made, so the loop runs zero times and the next opening
        // tries again.
        for (var i = 0; i < _teamViews.Length; i++)
        {
            var team = _teamsArray[i];
            var view = _teamViews[i];
            if (view.NameHolder is { } name) name.Content = team.Name;
            if (view.FlagHolder is { } flag) flag.Sprite = Content?.GetTeamIcon(team.TeamId);
            if (view.PointsValue is { } points) points.Content = team.Ranking.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
            // Each pass has its own teamId, so a button keeps the id of its own row instead of the
            // last one.
            var teamId = team.TeamId;
            view.SelectButton?.OnClick.AddListener(() => OnTeamSelected(teamId));
        }
    }

    public void InitializeTeamsTable(int count)
    {
        if (_teamViewTemplate is null) return;
        _teamViews = new CountryView[count];
        for (var i = 0; i < count; i++)
        {
            _teamViews[i] = ObjectCreator<CountryView>.CreateObjectWithComponent(_teamViewTemplate, _contentParentTransform ?? Transform);
            _teamViews[i].SceneObject.SetActive(true);
        }
        _isInitialized = true;
    }

    public void OnTeamSelected(int teamId)
    {
        var app = ApplicationController.Instance;
        if (app is { FirstLaunch: true })
        {
            SaveAllToOne(teamId);
            app.FirstLaunch = true;
        }
        // Stored before closing, so that a screen that reads the ids as it comes back, as
        // StartScreen.Initialize does, finds the new one.
        SaveCurrentTeamNumber(teamId);
        Close();
    }

    private static void SaveAllToOne(int teamId)
    {
        var teams = ApplicationController.Instance?.TeamsManager;
        teams?.SetMyPvPCupTeam(teamId);
        teams?.SetMyPvPMatchTeam(teamId);
        teams?.SetMyWorldCupTeam(teamId);
        teams?.SetMyCarrierTeam(teamId);
    }

    private static void SaveCurrentTeamNumber(int teamId)
    {
        var teams = ApplicationController.Instance?.TeamsManager;
        // A mode without a case here, such as None, stores nothing.
        switch (MatchManager.CurrentTournamentMode)
        {
            case TournamentMode.OfflineCup: teams?.SetMyWorldCupTeam(teamId); break;
            case TournamentMode.PvPCup: teams?.SetMyPvPCupTeam(teamId); break;
            case TournamentMode.PvPMatch: teams?.SetMyPvPMatchTeam(teamId); break;
            case TournamentMode.Career: teams?.SetMyCarrierTeam(teamId); break;
        }
    }

    public void Close()
    {
        Click("new/menu/2_Menu_button_1_new", 0.4f);
        CloseShownScreen();
    }
}
