/*
 * Fills the rating pages from the data holder, the user's cup team and the player's statistics.
 * Initialize calls the fillers for teams, players, season and statistics in turn, and each copes
 * with missing data on its own, so one does not stop the next. The table fillers build their rows
 * once, guarded by flags, then colour, fill and show or hide those same rows. Between OnEnable and
 * OnDisable the screen also listens to the events hub, and the end of an update refills just the
 * two player tables.
 */
using System.Globalization;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

/// <summary>
/// The rating pages: personal statistics, the country and world rankings of players, the teams by rating points
/// and the current season. Rows are made at the first showing and refilled at every showing and when the
/// back-end's data arrive while it is up; nothing is requested.
/// </summary>
public sealed class RatingScreen : MenuScreen
{
    private UIController? _uiController;
    /// <summary>
    /// Entries may be null and are then skipped; the others all receive the same season and the
    /// same days text.
    /// </summary>
    private List<SeasonInfoView> _SeasonInfosList = new();
    /// <summary>
    /// The first number sizes both player tables: with 50 rows, a ranking of 80 entries shows its
    /// first 50, and one of 12 leaves 38 rows hidden.
    /// </summary>
    private PlayersRatingViewRule _playersRatingViewRule = new(50, 5);
    private ScrollRect? _mainScrollRect;
    private ScrollRect? _playersRatingScrollRect;
    private Transform? _teamRatingContentHolder;
    private Transform? _playerCountryRatingContentHolder;
    private Transform? _playerWorldRatingContentHolder;
    private SceneObject? _worldRaitingScrol;
    private ElementInRatingView? _teamInRatingPrefab;
    private ElementInRatingView? _playerInRatingPrefab;
    private MatchView? _matchViewPrefab;
    private PersonalStatisticsView? _personalStatisticsView;
    private SceneObject? _scrollBar;
    /// <summary>
    /// One colour for each top place, with index 0 for the first row; an empty array leaves the
    /// rows uncoloured.
    /// </summary>
    private Color[] _ratingHighlightColors = Array.Empty<Color>();
    private ScrollSnapRect? _scrollSnapRect;
    private int _lastMatchesCount = 10;
    private ElementInRatingView[] _teamInRatingViews = Array.Empty<ElementInRatingView>();
    private ElementInRatingView[] _playerInCountryRatingViews = Array.Empty<ElementInRatingView>();
    private ElementInRatingView[] _playerInWorldRatingViews = Array.Empty<ElementInRatingView>();
    private MatchView[] _matchViews = Array.Empty<MatchView>();
    private List<CountryRankings> _playersInCountryInfo = new();
    private List<WorldRankings> _playersInWorldInfo = new();
    private List<TeamsRankings> _teamsInfo = new();
    private PlayerStatistic[] _matchesInfo = Array.Empty<PlayerStatistic>();
    /// <summary>
    /// Set once the rows exist, so that later fills reuse them. The player flag below covers the
    /// country and the world table together.
    /// </summary>
    private bool _teamRatingViewsAreInitialized;
    private bool _playerRatingViewsAreInitialized;
    private bool _matchesViewsAreInitialized;
    private Action[] _tabTogglesActions = Array.Empty<Action>();
    private Button? _optionsButton;
    private Button? _backToStartScreenButton;
    private Button? _hallOfFameButton;
    private Button? _closeButton;

    public IReadOnlyList<ElementInRatingView> TeamInRatingViews => _teamInRatingViews;
    public IReadOnlyList<ElementInRatingView> PlayerInCountryRatingViews => _playerInCountryRatingViews;
    public IReadOnlyList<ElementInRatingView> PlayerInWorldRatingViews => _playerInWorldRatingViews;
    public IReadOnlyList<SeasonInfoView> SeasonInfosList => _SeasonInfosList;
    public PersonalStatisticsView? PersonalStatistics => _personalStatisticsView;
    public ScrollSnapRect? Pager => _scrollSnapRect;

    /// <summary>
    /// The screen's own controller wins and the inherited one is the fallback. Both can be null, so
    /// callers use a null-conditional access and then fall back once more, to Data, Content or
    /// Cup.Instance.
    /// </summary>
    private UIController? Screens => _uiController ?? Controller;

    protected override void BindButtons()
    {
        Bind(_optionsButton, OnOptionsButtonClicked);
        Bind(_backToStartScreenButton, OnBackToStartScreenButtonClicked);
        Bind(_hallOfFameButton, OnHallOfFameButtonClicked);
        Bind(_closeButton, Close);
    }

    public override void Initialize()
    {
        TraceInitialize(nameof(RatingScreen));
        var data = Screens?.GetData ?? Data;
        InitializeTeamRating(data);
        InitializePlayersRating(data);
        InitializeSeasonInfo(data);
        // Runs even when data is null: the statistics come from the controller or else from the
        // static handler, and data supplies just the points figure.
        InitializePersonalStatistics(Screens?.GetPlayerStatistics ?? PlayerStatisticsHandler.PlayerStatistics, data);
        _scrollSnapRect?.SetRatingPage();
        Analytics.LogScreen("Rating_Screen_opened");
    }

    // Rankings fetched again while the screen is up (after a change of country) are shown when they arrive, not at
    // the next showing.
    public override void OnEnable()
    {
        // OnDisable must remove this same handler, or a hidden screen would go on refilling its
        // rows. Without a hub at this moment nothing is subscribed.
        if (EventsHolder.Instance is { } hub) hub.UpdateServerDataEvent += OnUpdateServerData;
    }

    public override void OnDisable()
    {
        if (EventsHolder.Instance is { } hub) hub.UpdateServerDataEvent -= OnUpdateServerData;
    }

    private void OnUpdateServerData(ServerDataUpdateStatus status)
    {
        // Other statuses are ignored. The data holder is looked up afresh, so lists replaced by
        // the update are the ones shown; teams, season and statistics wait for the next
        // Initialize.
        if (status == ServerDataUpdateStatus.End) InitializePlayersRating(Screens?.GetData ?? Data);
    }

    private ContentProvider? Provider => Screens?.GetContentProvider ?? Content;

    /// <summary>
    /// Ranks the teams by descending Ranking and takes the place from the sorted index: rankings
    /// 40, 90 and 70 give 90 place 1, 70 place 2 and 40 place 3. List.Sort is not stable, so teams
    /// with equal rankings may come out in either order and still get different places. Without a
    /// list the error is logged and the rows stay as they were.
    /// </summary>
    private void InitializeTeamRating(DataBaseHolder? data)
    {
        if (data?.TeamsList is not { } teams)
        {
            GameLogger.WriteError($"[{nameof(RatingScreen)}][CheckErrors]ERROR: TeamsRankings is null");
            return;
        }
        // The holder's own list is reordered: every later reader sees the teams by rating points.
        teams.Sort((a, b) => b.Ranking.CompareTo(a.Ranking));
        _teamsInfo = teams;
        if (!_teamRatingViewsAreInitialized) InitializeTeamRatingTable(teams.Count);
        Colour(_teamInRatingViews);
        var userTeam = (Screens?.GetCup ?? Cup.Instance)?.UserTeam;
        var provider = Provider;
        // Rows were sized at the first showing; a list that grew since shows as many teams as there are rows.
        for (var i = 0; i < _teamInRatingViews.Length; i++)
        {
            var row = _teamInRatingViews[i];
            // A list that became shorter hides the surplus: with 32 rows and 30 teams, the rows at
            // index 30 and 31 go inactive. They are switched on again below once a team falls to
            // them.
            if (i >= teams.Count)
            {
                row.SetActiveState(false);
                continue;
            }
            var team = teams[i];
            row.SetActiveState(true);
            Fill(row, (i + 1).ToString(CultureInfo.InvariantCulture), team.Name, team.Ranking);
            if (row.IconHolder is { } icon) icon.Sprite = provider?.GetTeamIcon(team.TeamId);
            if (userTeam is not null) row.SetHighlightedBackgroundState(team.TeamId == userTeam.TeamId);
        }
    }

    /// <summary>
    /// Refills both player tables, from Initialize and from the update event, so it must cope with
    /// rows that were filled before. Both rankings must be present, or neither table is touched.
    /// Unlike the teams, players appear in list order with their own Position; nothing is sorted or
    /// numbered here.
    /// </summary>
    private void InitializePlayersRating(DataBaseHolder? data)
    {
        if (data?.CountrysRankings is not { } country || data.WorldRankings is not { } world)
        {
            GameLogger.WriteError($"[{nameof(RatingScreen)}][CheckErrors]ERROR: CountryRankigs or WorldRankings is null");
            return;
        }
        _playersInCountryInfo = country;
        _playersInWorldInfo = world;
        if (!_playerRatingViewsAreInitialized)
        {
            InitializePlayerCountryRatingTable(_playersRatingViewRule.TotalElementsNumber);
            InitializePlayerWorldRatingTable(_playersRatingViewRule.TotalElementsNumber);
        }
        // Hiding all rows first and showing just the filled ones keeps entries of a longer earlier
        // list from lingering.
        foreach (var row in _playerInCountryRatingViews) row.SetActiveState(false);
        foreach (var row in _playerInWorldRatingViews) row.SetActiveState(false);
        Colour(_playerInCountryRatingViews);
        Colour(_playerInWorldRatingViews);

        // The player is recognised by name, not by an id: the match is exact, including case, and
        // two entries with that name would both be highlighted.
        var shownName = GetProcessedPlayerName(data.PlayerInformation.Name);
        var n = Math.Min(_playerInCountryRatingViews.Length, country.Count);
        for (var i = 0; i < n; i++)
        {
            var entry = country[i];
            var row = _playerInCountryRatingViews[i];
            Fill(row, entry.Position.ToString(CultureInfo.InvariantCulture), entry.Name, entry.Ranking);
            row.SetHighlightedBackgroundState(string.Equals(entry.Name, shownName, StringComparison.Ordinal));
            row.SetActiveState(true);
        }
        var provider = Provider;
        n = Math.Min(_playerInWorldRatingViews.Length, world.Count);
        for (var i = 0; i < n; i++)
        {
            var entry = world[i];
            var row = _playerInWorldRatingViews[i];
            Fill(row, entry.Position.ToString(CultureInfo.InvariantCulture), entry.Name, entry.Ranking);
            // The flag tells players of different countries apart; the country loop above leaves
            // the icon alone.
            if (row.IconHolder is { } icon) icon.Sprite = provider?.GetCountryFlag(entry.CountryId);
            row.SetHighlightedBackgroundState(string.Equals(entry.Name, shownName, StringComparison.Ordinal));
            row.SetActiveState(true);
        }
    }

    private void InitializeSeasonInfo(DataBaseHolder? data)
    {
        // Without seasons the cards stay unchanged. The check also keeps the index below valid,
        // which takes the last list entry as the current season.
        if (data is null || data.AllSeasonsInfo.Count == 0) return;
        var season = data.AllSeasonsInfo[^1];
        var days = data.SeasonEndTime.Days.ToString(CultureInfo.InvariantCulture);
        foreach (var view in _SeasonInfosList)
        {
            if (view is null) continue;
            SeasonCards.ShowSeason(view, season);
            if (view.DaysLeftHolder is { } left) left.Content = days;
        }
    }

    private void InitializePersonalStatistics(PlayerStatistics statistics, DataBaseHolder? data)
    {
        if (_personalStatisticsView is not { } view) return;
        Write(view.AccuracyView, statistics.Accuracy.ToString(CultureInfo.InvariantCulture) + "%");
        Write(view.TournamentParticipationsView, Number(statistics.Participations));
        Write(view.TournamentVictoriesView, Number(statistics.TournamentVictories));
        Write(view.MatchVictoriesView, Number(statistics.MatchVictories));
        // Points are the player's Ranking from the data holder; with no holder the field shows -1.
        Write(view.PointsView, Number(data?.PlayerInformation.Ranking ?? -1));
        Write(view.MissesView, Number(statistics.Misses));
        Write(view.ShotsView, Number(statistics.Shots));
        Write(view.SecondPlaceTournamentView, Number(statistics.SecondPlaces));
        Write(view.GoalsView, Number(statistics.ScoredGoals));

        static void Write(PersonalStatisticsFieldView? field, string value)
        {
            if (field?.ValueHolder is { } holder) holder.Content = value;
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the three texts and skips any holder the row lacks. Colour, highlight, icon and
    /// visibility remain the caller's job.
    /// </summary>
    private static void Fill(ElementInRatingView row, string position, string name, int points)
    {
        if (row.PositionHolder is { } place) place.Content = position;
        if (row.NameHolder is { } holder) holder.Content = name;
        if (row.PointsHolder is { } value) value.Content = Number(points);
    }

    // Top places take the highlight colours before the rows are filled (filling may recolour them).
    private void Colour(ElementInRatingView[] rows)
    {
        // A table with fewer rows than colours gets none of them: two rows and three colours
        // return here, which keeps the row index below in range.
        if (rows.Length < _ratingHighlightColors.Length) return;
        for (var i = 0; i < _ratingHighlightColors.Length; i++)
        {
            rows[i].SetTextColor(_ratingHighlightColors[i]);
            rows[i].SetPositionFrame(_ratingHighlightColors[i]);
        }
    }

    /// <summary>
    /// Puts new rows in the array without removing earlier ones from the scene, so
    /// InitializeTeamRating calls it just while the flag is unset.
    /// </summary>
    public void InitializeTeamRatingTable(int count)
    {
        _teamInRatingViews = MakeRows(_teamInRatingPrefab, _teamRatingContentHolder, count);
        _teamRatingViewsAreInitialized = true;
    }

    public void InitializePlayerCountryRatingTable(int count)
    {
        _playerInCountryRatingViews = MakeRows(_playerInRatingPrefab, _playerCountryRatingContentHolder, count);
        _playerRatingViewsAreInitialized = true;
    }

    public void InitializePlayerWorldRatingTable(int count)
    {
        _playerInWorldRatingViews = MakeRows(_playerInRatingPrefab, _playerWorldRatingContentHolder, count);
        _playerRatingViewsAreInitialized = true;
    }

    /// <summary>
    /// Creates count rows from the template under the parent, or under the screen's own transform
    /// if there is none. A missing template or a count of zero or less gives an empty array. Odd
    /// indexes pass true to SetBackGround, so rows 0, 1, 2 and 3 alternate between false and true.
    /// </summary>
    private ElementInRatingView[] MakeRows(ElementInRatingView? template, Transform? parent, int count)
    {
        if (template is null) return Array.Empty<ElementInRatingView>();
        var rows = new ElementInRatingView[Math.Max(0, count)];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = ObjectCreator<ElementInRatingView>.CreateObjectWithComponent(template, parent ?? Transform);
            rows[i].SceneObject.SetActive(true);
            rows[i].SetBackGround(i % 2 == 1);
        }
        return rows;
    }

    public void Close() => CloseShownScreen();

    public void OnOptionsButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.Options);
    }

    public void OnBackToStartScreenButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.Start);
    }

    public void OnHallOfFameButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.HallOfFameScreen);
    }

    public string ConvertDate(string date) => SeasonCards.ConvertDate(date);

    /// <summary>The player's shown name, from the data holder; the argument is not used.</summary>
    public string GetProcessedPlayerName(string name) => PlayerNames.Processed((Screens?.GetData ?? Data)?.PlayerInformation.Name);
}
