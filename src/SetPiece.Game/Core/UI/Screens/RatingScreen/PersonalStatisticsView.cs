/*
 * Hands the figure fields of the statistics page to the rating screen, which writes ready-made
 * text into each field's value holder. Nothing is calculated here, and a field that is null is
 * skipped without affecting the others.
 */
using SetPiece.Platform.Scenes;

/// <summary>The personal statistics page of the rating screen: nine figures.</summary>
public sealed class PersonalStatisticsView : Behaviour
{
    private PersonalStatisticsFieldView? _tournamentParticipationsView;
    private PersonalStatisticsFieldView? _tournamentVictoriesView;
    private PersonalStatisticsFieldView? _secondPlaceTournamentView;
    private PersonalStatisticsFieldView? _matchVictoriesView;
    private PersonalStatisticsFieldView? _shotsView;
    private PersonalStatisticsFieldView? _goalsView;
    private PersonalStatisticsFieldView? _missesView;
    /// <summary>
    /// Written with a percent sign after the number, whereas the other figures are plain whole
    /// numbers.
    /// </summary>
    private PersonalStatisticsFieldView? _accuracyView;
    /// <summary>
    /// Filled from the player's Ranking in the data holder, not from the match statistics.
    /// </summary>
    private PersonalStatisticsFieldView? _pointsView;

    public PersonalStatisticsFieldView? TournamentParticipationsView => _tournamentParticipationsView;
    public PersonalStatisticsFieldView? TournamentVictoriesView => _tournamentVictoriesView;
    public PersonalStatisticsFieldView? SecondPlaceTournamentView => _secondPlaceTournamentView;
    public PersonalStatisticsFieldView? MatchVictoriesView => _matchVictoriesView;
    public PersonalStatisticsFieldView? ShotsView => _shotsView;
    public PersonalStatisticsFieldView? GoalsView => _goalsView;
    public PersonalStatisticsFieldView? MissesView => _missesView;
    public PersonalStatisticsFieldView? AccuracyView => _accuracyView;
    public PersonalStatisticsFieldView? PointsView => _pointsView;
}
