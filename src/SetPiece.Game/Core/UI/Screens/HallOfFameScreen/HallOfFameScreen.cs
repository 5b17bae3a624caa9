/*
 * Fills two parallel sets of season cards, teams and players, from the data holder each time the
 * screen is shown. The first Initialize makes panels and cards through InitializeSeasonInfoViews;
 * later calls reuse them. Card i always belongs to entry i of _allSeasonsInfos, so the list and
 * both card arrays must stay in step. Initialize then writes the season texts, marks the completed
 * cards and hands their finalists to SeasonCards, which fills the rows.
 */
using System.Globalization;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

/// <summary>
/// One card per season for the teams and one for the players: the current season first with its days left, then
/// each completed season, newest first, with its finalists. Panels and cards are made at the first showing.
/// </summary>
public sealed class HallOfFameScreen : MenuScreen
{
    private UIController? _uiController;
    /// <summary>
    /// Cards placed under one panel; a value below 1 is treated as 1.
    /// </summary>
    private int _seasonInfoViewsInPanelCount = 1;
    private SeasonInfoPanel? _seasonInfoPanelPrefab;
    private SeasonInfoView? _seasonInfoViewPrefab;
    private Transform? _teamPanelsParentTransform;
    private Transform? _playersPanelsParentTransform;
    /// <summary>
    /// Colours for the leading rows of a card, in row order; a card with fewer rows than colours is
    /// left uncoloured.
    /// </summary>
    private Color[] _ratingHighlightColors = Array.Empty<Color>();
    private SeasonInfoPanel[] _teamSeasonInfoPanels = Array.Empty<SeasonInfoPanel>();
    private SeasonInfoPanel[] _playerSeasonInfoPanels = Array.Empty<SeasonInfoPanel>();
    private SeasonInfoView[] _teamSeasonInfoViews = Array.Empty<SeasonInfoView>();
    private SeasonInfoView[] _playerSeasonInfoViews = Array.Empty<SeasonInfoView>();
    /// <summary>
    /// Set only once both card sets exist, so a showing that found no templates tries again next
    /// time.
    /// </summary>
    private bool _seasonInfoViewsAreInitialized;
    private int _activeSeasonsDelta;
    /// <summary>
    /// A newest-first copy of the seasons that have cards, taken when the cards are made and
    /// indexed like them.
    /// </summary>
    private List<AllSeasonsInfo> _allSeasonsInfos = new();
    private int _panelsCount;
    private Button? _closeButton;
    private Button? _ratingButton;

    public IReadOnlyList<SeasonInfoPanel> TeamSeasonInfoPanels => _teamSeasonInfoPanels;
    public IReadOnlyList<SeasonInfoPanel> PlayerSeasonInfoPanels => _playerSeasonInfoPanels;
    public IReadOnlyList<SeasonInfoView> TeamSeasonInfoViews => _teamSeasonInfoViews;
    public IReadOnlyList<SeasonInfoView> PlayerSeasonInfoViews => _playerSeasonInfoViews;

    /// <summary>
    /// A controller set on this screen comes before the one the base class finds.
    /// </summary>
    private UIController? Screens => _uiController ?? Controller;

    protected override void BindButtons()
    {
        Bind(_closeButton, Close);
        Bind(_ratingButton, OnRatingButtonClicked);
    }

    public override void Initialize()
    {
        TraceInitialize(nameof(HallOfFameScreen));
        var data = Screens?.GetData ?? Data;
        if (data is null) return;
        // The completed seasons plus the current one: three seasons with finalists give 4.
        _activeSeasonsDelta = data.SeasonPlayersFinalists.Count + 1;
        if (!_seasonInfoViewsAreInitialized) InitializeSeasonInfoViews(data.AllSeasonsInfo);

        var daysLeft = data.SeasonEndTime.Days.ToString(CultureInfo.InvariantCulture);
        // One pass serves both sets, as they were made from the same season list and have equal
        // lengths.
        foreach (var cards in new[] { _teamSeasonInfoViews, _playerSeasonInfoViews })
        {
            for (var i = 0; i < cards.Length; i++)
            {
                var season = _allSeasonsInfos[i];
                SeasonCards.ShowSeason(cards[i], season);
                // Completion is read from the players' finalists for the team cards too; a season
                // without an entry there counts as still running.
                var completed = data.SeasonPlayersFinalists.ContainsKey(season.SeasonId);
                cards[i].SetCompletedState(completed);
                if (!completed && cards[i].DaysLeftHolder is { } days) days.Content = daysLeft;
            }
        }

        // Must come after the loop above, which sets the IsCompleted flag tested here.
        if (data.SeasonTeamsFinalists.Count > 0)
        {
            // Card 0 is the newest season, the running one, so finalists start at card 1.
            for (var i = 1; i < _teamSeasonInfoViews.Length; i++)
            {
                if (!_teamSeasonInfoViews[i].IsCompleted) continue;
                // The card was marked completed from the players' data, so the teams' entry can be
                // absent; the rows then keep their earlier content and the gap is logged.
                if (data.SeasonTeamsFinalists.TryGetValue(_allSeasonsInfos[i].SeasonId, out var teams))
                    InitializeSeasonInfoViewRatingElementsWithTeams(_teamSeasonInfoViews[i], teams);
                else GameLogger.WriteError($"[{nameof(HallOfFameScreen)}][Initialize]ERROR: no finalist teams for season {_allSeasonsInfos[i].SeasonId}");
            }
        }
        if (data.SeasonPlayersFinalists.Count > 0)
        {
            for (var i = 1; i < _playerSeasonInfoViews.Length; i++)
            {
                if (_playerSeasonInfoViews[i].IsCompleted && data.SeasonPlayersFinalists.TryGetValue(_allSeasonsInfos[i].SeasonId, out var players))
                    InitializeSeasonInfoViewRatingElementsWithPlayers(_playerSeasonInfoViews[i], players);
            }
        }
        Analytics.LogScreen("Hall_of_Fame_Screen_opened");
    }

    // The cards stay for the run: a season that ends later gets no card of its own until the next start.
    private void InitializeSeasonInfoViews(List<AllSeasonsInfo> seasons)
    {
        // Takes seasons from the front of the list, then reverses them: with three completed
        // seasons the first four are taken and card 0 gets the fourth. ToList makes a copy, so the
        // order of the data holder's list is not changed.
        _allSeasonsInfos = seasons.Take(_activeSeasonsDelta).Reverse().ToList();
        var perPanel = Math.Max(1, _seasonInfoViewsInPanelCount);
        // Division rounded up: 3 seasons at 2 per panel give (3 + 2 - 1) / 2 = 2 panels.
        _panelsCount = Math.Max(1, (_activeSeasonsDelta + perPanel - 1) / perPanel);
        if (_seasonInfoPanelPrefab is null || _seasonInfoViewPrefab is null)
        {
            GameLogger.WriteError($"[{nameof(HallOfFameScreen)}][CheckErrors]ERROR: season templates are missing");
            return;
        }
        _teamSeasonInfoPanels = MakePanels(_teamPanelsParentTransform);
        _playerSeasonInfoPanels = MakePanels(_playersPanelsParentTransform);
        _teamSeasonInfoViews = MakeCards(_teamSeasonInfoPanels);
        _playerSeasonInfoViews = MakeCards(_playerSeasonInfoPanels);
        _seasonInfoViewsAreInitialized = true;

        // Makes one set of panels under the given parent, or under the screen's own transform when
        // none is set, and switches each on after it is made from the template.
        SeasonInfoPanel[] MakePanels(Transform? parent)
        {
            var panels = new SeasonInfoPanel[_panelsCount];
            for (var i = 0; i < panels.Length; i++)
            {
                panels[i] = ObjectCreator<SeasonInfoPanel>.CreateObjectWithComponent(_seasonInfoPanelPrefab, parent ?? Transform);
                panels[i].SceneObject.SetActive(true);
            }
            return panels;
        }

        SeasonInfoView[] MakeCards(SeasonInfoPanel[] panels)
        {
            // A season list shorter than the completed seasons gives as many cards as it has seasons.
            var cards = new SeasonInfoView[_allSeasonsInfos.Count];
            for (var i = 0; i < cards.Length; i++)
            {
                // Cards fill the panels in order: at 2 per panel, cards 0 and 1 go to panel 0 and
                // card 2 to panel 1. The index stays in range because there are never more cards
                // than _activeSeasonsDelta, from which the panel count was rounded up.
                cards[i] = ObjectCreator<SeasonInfoView>.CreateObjectWithComponent(_seasonInfoViewPrefab, panels[i / perPanel].ParentTransform);
                cards[i].SceneObject.SetActive(true);
            }
            return cards;
        }
    }

    /// <summary>
    /// The controller's content provider is used first and the application's only when that is
    /// null; the screen name passed on appears in the error log.
    /// </summary>
    public void InitializeSeasonInfoViewRatingElementsWithTeams(SeasonInfoView view, List<SeasonTeamsFinalistsData> teams) =>
        SeasonCards.ShowTeams(nameof(HallOfFameScreen), view, teams, _ratingHighlightColors, Screens?.GetContentProvider ?? Content);

    public void InitializeSeasonInfoViewRatingElementsWithPlayers(SeasonInfoView view, SeasonPlayersFinalistsData[] players) =>
        SeasonCards.ShowPlayers(nameof(HallOfFameScreen), view, players, _ratingHighlightColors, Screens?.GetContentProvider ?? Content);

    public void Close()
    {
        Click("2_Menu_button_1", 0.4f);
        CloseShownScreen();
    }

    public void OnRatingButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        // The rating screen is shown without closing this one first.
        Show(ScreenType.RatingScreen);
    }

    public string ConvertDate(string date) => SeasonCards.ConvertDate(date);
}
