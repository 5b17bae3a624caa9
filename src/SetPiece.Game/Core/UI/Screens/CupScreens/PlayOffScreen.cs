/*
 * Builds the knock-out bracket from the cup's play-off stages. Initialize first collects the
 * columns this cup uses, in playing order with the final last, then clears them, and after that
 * writes the title, the matches and the stage markers. One index links everything: position s in
 * the column list, in the cup's stages and in CurrentPlayOffStage means the same round. Clearing
 * has to come before filling, since it would wipe the names and goals. The buttons lead to the
 * mode choice, the options or back to the start screen.
 */
using System.Globalization;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>
/// The cup's knock-out bracket stage by stage: past stages with their goals, the current stage with the user's side
/// marked, the final, the stage title and markers, and the button to the next match.
/// </summary>
public sealed class PlayOffScreen : MenuScreen
{
    public const string FinalTitle = "FINAL";

    private RatingBarView? _ratingBarView;
    private PlayOffView? _playOffView;
    /// <summary>
    /// Order matters: the first half's markers, then the second half's in mirrored order, and the
    /// final's marker last.
    /// </summary>
    private SceneObject[] _stageIndicators = Array.Empty<SceneObject>();
    /// <summary>
    /// Rebuilt by Initialize; the last entry is the final's column, which the reset steps rely on.
    /// </summary>
    private List<MatchView[]> _playOffStageMatchViews = new(4);
    private Cup? _cup;
    private Button? _nextMatchButton;
    private Button? _backButton;
    private Button? _optionsButton;

    public IReadOnlyList<MatchView[]> PlayOffStageMatchViews => _playOffStageMatchViews;
    public SceneObject[] StageIndicators => _stageIndicators;

    public override void Initialize()
    {
        TraceInitialize(nameof(PlayOffScreen));
        Analytics.LogPlayOff();
        _cup = Controller?.GetCup;
        if (_cup is null || _playOffView is null) return;
        _playOffStageMatchViews = new List<MatchView[]>(_cup.CupFeatures?.PlayOffStagesCount ?? 4);
        // Tournaments up to Advanced skip the first column, so their index 0 is the second column.
        // Without cup features the type is taken as WorldCup.
        if ((_cup.CupFeatures?.TournamentType ?? Tournament.WorldCup) > Tournament.Advanced)
            _playOffStageMatchViews.Add(_playOffView.FirstPlayOffStageMatchViews);
        _playOffStageMatchViews.Add(_playOffView.SecondPlayOffStageMatchViews);
        _playOffStageMatchViews.Add(_playOffView.QuaterFinalMatchViews);
        _playOffStageMatchViews.Add(_playOffView.FinalMatchView);
        foreach (var stage in _playOffStageMatchViews)
            foreach (var view in stage) view.SetActive(true);
        // Stops one short of the end, because the final's column is reset under its own condition
        // below. The reset also removes fading and backgrounds left by an earlier cup.
        for (var s = 0; s < _playOffStageMatchViews.Count - 1; s++)
            foreach (var view in _playOffStageMatchViews[s]) view.Reset();
        // Before the final is drawn its view shows nothing, not the last cup's final.
        if (!_cup.NextMatchIsFinal)
            foreach (var view in _playOffStageMatchViews[^1]) view.Reset();

        // The number is 2 to the power of 3 minus the stage: stage 0 gives 1 / 8, stage 1 gives 1
        // / 4 and stage 2 gives 1 / 2. The final has its own title.
        _playOffView.SetCurrentStageInfo(_cup.NextMatchIsFinal
            ? FinalTitle
            : "PLAY OFF 1 / " + Math.Pow(2, 3 - _cup.CurrentPlayOffStage).ToString("0", CultureInfo.InvariantCulture));
        FillStages(_cup);
        SetStageIndicators(_cup);
        _ratingBarView?.SetRatingValue(Data?.PlayerInformation.Ranking ?? -1);
    }

    private void FillStages(Cup cup)
    {
        var stages = cup.PlayOffStages;
        // Runs up to and including the current stage, bounded by both lists. With current stage 1,
        // columns 0 and 1 are filled and later ones stay as reset.
        for (var s = 0; s <= cup.CurrentPlayOffStage && s < _playOffStageMatchViews.Count && s < stages.Length; s++)
        {
            if (stages[s] is not { } stage) continue;
            var views = _playOffStageMatchViews[s];
            // The final is recognised by its single match, not by its index.
            var isFinal = stage.Matches.Length == 1;
            // The scene gives each column no more views than its stage has matches.
            for (var k = 0; k < views.Length && k < stage.Matches.Length; k++)
                ShowMatch(views[k], stage.Matches[k], s == cup.CurrentPlayOffStage, isFinal, cup.UserTeam);
        }
    }

    private void ShowMatch(MatchView view, Match<Team> match, bool current, bool isFinal, Team? user)
    {
        if (!isFinal)
        {
            view.Initialize(match, useShortNames: true);
            // Goals are written for past stages only; the current stage keeps the no-score sign
            // from Reset.
            if (!current)
            {
                view.SetHomeScore(match.HomeScore);
                view.SetGuestScore(match.GuestScore);
            }
            if (match.HomeTeam.TeamId == user?.TeamId) view.HighlightBackground(0);
            if (match.GuestTeam.TeamId == user?.TeamId) view.HighlightBackground(1);
        }
        else
        {
            // The final uses full team names and gets neither goals nor a user background here.
            view.Initialize(match, useShortNames: false);
        }
        view.SetHomeTeamIcon(Content?.GetTeamIcon(match.HomeTeam.TeamId));
        view.SetGuestTeamIcon(Content?.GetTeamIcon(match.GuestTeam.TeamId));
        view.SetMatchResult(match.Result);
        // Fades the loser of a finished match; with result None both icons are at full opacity.
        view.SetMask(match.Result);
    }

    // The bracket's two halves mirror each other: stage s lights its marker on both sides, the final its own.
    private void SetStageIndicators(Cup cup)
    {
        foreach (var marker in _stageIndicators) marker.SetActive(false);
        var s = cup.CurrentPlayOffStage;
        var n = _stageIndicators.Length;
        // No markers, or a stage beyond the last marker, leaves them all off.
        if (n == 0 || s > n - 1) return;
        var last = (cup.CupFeatures?.PlayOffStagesCount ?? _playOffStageMatchViews.Count) - 1;
        // Checked before the general case, because the final has one marker and no mirror.
        if (s == last)
        {
            _stageIndicators[n - 1].SetActive(true);
            return;
        }
        _stageIndicators[s].SetActive(true);
        // With 7 markers and 4 stages, stage 0 lights 0 and 5, stage 1 lights 1 and 4, stage 2
        // lights 2 and 3, and the final lights 6. The check skips a mirror index below zero.
        if (n - s - 2 is var mirror and >= 0) _stageIndicators[mirror].SetActive(true);
    }

    protected override void BindButtons()
    {
        Bind(_nextMatchButton, OnGoToNextCupMatchButtonClicked);
        Bind(_backButton, OnBackButtonClicked);
        Bind(_optionsButton, OnOptionsButtonClicked);
    }

    public void Close()
    {
        Click("2_Menu_button_1", 0.4f);
        CloseShownScreen();
    }

    public void OnBackButtonClicked()
    {
        // Close runs first, with its click sound, so no second click is played before the start
        // screen is shown.
        Close();
        Show(ScreenType.Start);
    }

    public void OnOptionsButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.Options);
    }

    public void OnGoToNextCupMatchButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.ModeSelection);
    }
}
