/*
 * Picks the latest season that has finalists and shows its teams on one card and its players on
 * another. Initialize reads the season list and both finalist tables from the data holder, derives
 * the season's index from the number of player finalist entries, then looks up each card's
 * finalists by season id. SeasonCards does the drawing and clearing, so this class decides just
 * what is shown and when a card must be emptied.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;

/// <summary>The finalists of the last finished season: its best teams and its best players.</summary>
public sealed class SeasonCompletedScreen : MenuScreen
{
    private UIController? _uiController;
    private SeasonInfoView? _bestTeamsView;
    private SeasonInfoView? _bestPlayersView;
    private Color[] _ratingHighlightColors = Array.Empty<Color>();
    private List<AllSeasonsInfo> _allSeasonsInfos = new();
    /// <summary>
    /// Both tables are keyed by SeasonId, not by position in the season list.
    /// </summary>
    private Dictionary<int, List<SeasonTeamsFinalistsData>> _teamsFinalistses = new();
    private Dictionary<int, SeasonPlayersFinalistsData[]> _playersFinalists = new();
    private int _activeSeasonsDelta;
    private Button? _closeButton;
    private Button? _hallOfFameButton;
    private Button? _optionsButton;

    public SeasonInfoView? BestTeamsView => _bestTeamsView;
    public SeasonInfoView? BestPlayersView => _bestPlayersView;

    protected override void BindButtons()
    {
        Bind(_closeButton, Close);
        Bind(_hallOfFameButton, OnGoToHallOfFameButtonClicked);
        Bind(_optionsButton, OnOptionsButtonClicked);
    }

    public override void Initialize()
    {
        TraceInitialize(nameof(SeasonCompletedScreen));
        var data = (_uiController ?? Controller)?.GetData ?? Data;
        // Without a data holder the cards are left as they are; they are cleared only when data
        // exist but give no season.
        if (data is null) return;
        _allSeasonsInfos = data.AllSeasonsInfo;
        _teamsFinalistses = data.SeasonTeamsFinalists;
        _playersFinalists = data.SeasonPlayersFinalists;
        // The number of player finalist entries serves as the number of finished seasons. With 3
        // entries the index below is 2, the third season of the list, so the list must hold the
        // finished seasons first and in order.
        _activeSeasonsDelta = _playersFinalists.Count;

        // Shown with no finished season (or none with finalists): an empty panel rather than a stale one.
        var index = _activeSeasonsDelta - 1;
        // Zero entries give index -1, and more finalist entries than seasons give an index past
        // the end; both would make the list access below throw.
        if (index < 0 || index >= _allSeasonsInfos.Count)
        {
            GameLogger.WriteLog($"[{nameof(SeasonCompletedScreen)}][Initialize]no finished season to show");
            ClearViews();
            return;
        }
        var season = _allSeasonsInfos[index];
        var content = (_uiController ?? Controller)?.GetContentProvider ?? Content;
        if (_bestTeamsView is not null)
        {
            SeasonCards.ShowSeason(_bestTeamsView, season);
            // A season may have no entry here even though its index is valid. The card is then
            // cleared of finalists but keeps the season.
            if (_teamsFinalistses.TryGetValue(season.SeasonId, out var teams))
                SeasonCards.ShowTeams(nameof(SeasonCompletedScreen), _bestTeamsView, teams, _ratingHighlightColors, content);
            else SeasonCards.Clear(_bestTeamsView, keepSeason: true);
        }
        if (_bestPlayersView is not null)
        {
            if (_playersFinalists.TryGetValue(season.SeasonId, out var players))
                SeasonCards.ShowPlayers(nameof(SeasonCompletedScreen), _bestPlayersView, players, _ratingHighlightColors, content);
            else SeasonCards.Clear(_bestPlayersView, keepSeason: true);
        }
    }

    /// <summary>
    /// Used when there is no season at all, so the season part is cleared as well.
    /// </summary>
    private void ClearViews()
    {
        if (_bestTeamsView is not null) SeasonCards.Clear(_bestTeamsView, keepSeason: false);
        if (_bestPlayersView is not null) SeasonCards.Clear(_bestPlayersView, keepSeason: false);
    }

    public void Close()
    {
        Click("2_Menu_button_1", 0.4f);
        CloseShownScreen();
    }

    public void OnGoToHallOfFameButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.HallOfFameScreen);
    }

    public void OnOptionsButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.Options);
    }

    public string ConvertDate(string date) => SeasonCards.ConvertDate(date);
}
