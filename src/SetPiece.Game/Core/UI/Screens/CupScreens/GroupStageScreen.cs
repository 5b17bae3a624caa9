/*
 * Fills the cup's group screen from the cup that the controller supplies. Initialize writes the
 * user's group into the table rows, then sets the mask and the main button by whether the group
 * stage is completed, then fills the user's current match, and last starts the delayed slide
 * sound. Without a cup it stops before all of that. The main button is wired during Initialize and
 * not in BindButtons, because its handler depends on the cup's state. From here the user goes on
 * to the mode choice or starts the play-off.
 */
using System.Collections;
using System.Globalization;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;
using UISounds = Assets.Content.Scripts.Core.Sound.SoundManager;

/// <summary>
/// The cup's group stage: the user's group as a table with the user's row highlighted, the matchday, the user's
/// match, and the main button (the mode choice, or the play-off once the user's group matches are played).
/// </summary>
public sealed class GroupStageScreen : MenuScreen
{
    public const float SlideSoundDelay = 0.2f;

    private GroupView? _groupView;
    private SceneObject? _groupStageMask;
    private Button? _startPlayOffButton;
    private MatchView? _currentMatchView;
    private MatchView[] _matchViews = Array.Empty<MatchView>();
    private bool _matchesViewsAreInitialized;
    /// <summary>
    /// Set again by each Initialize run; the button handlers do not read it.
    /// </summary>
    private Cup? _cup;
    private Button? _optionsButton;
    private Button? _closeButton;

    public GroupView? GroupView => _groupView;
    public MatchView? CurrentMatchView => _currentMatchView;
    public Button? StartPlayOffButton => _startPlayOffButton;

    public override void Initialize()
    {
        TraceInitialize(nameof(GroupStageScreen));
        _cup = Controller?.GetCup;
        if (_cup is null) return;
        InitializeGroupTable(_cup);
        InitializeMainButton(_cup);
        // With no current user match the view is left as it was, neither cleared nor hidden.
        if (_cup.CurrentUserMatch is { } match && _currentMatchView is { } view)
        {
            var content = Content;
            view.SetHomeTeamName(match.HomeTeam.Name);
            view.SetGuestTeamName(match.GuestTeam.Name);
            view.SetHomeTeamIcon(content?.GetTeamIcon(match.HomeTeam.TeamId));
            view.SetGuestTeamIcon(content?.GetTeamIcon(match.GuestTeam.TeamId));
        }
        StartRoutine(SlideSound());
    }

    private void InitializeGroupTable(Cup cup)
    {
        // Without a table view or a user group nothing is written, and the rest of Initialize
        // still runs.
        if (_groupView is null || cup.UserTeamGroup is not { } group) return;
        var rows = _groupView.TeamsInGroup;
        // The smallest of the three counts wins, so neither array is read past its end: 4 teams by
        // the cup's features, 4 rows and 3 teams in the group fill 3 rows. Rows beyond the count
        // keep their earlier content.
        var count = Math.Min(cup.CupFeatures?.TeamsInGroupCount ?? CupParameters.TeamsInGroup, Math.Min(rows.Length, group.Teams.Length));
        for (var i = 0; i < count; i++)
        {
            var row = rows[i];
            var team = group.Teams[i];
            // A row may still be highlighted from an earlier run when the user's team now stands
            // in another place. It is unhighlighted only if its flag says so, because UnHighlight
            // takes the font size down without checking.
            if (team.TeamId == cup.UserTeam?.TeamId) UIUtil.HighlightTarget(row, 0);
            else if (row.IsHighlighted) UIUtil.UnHighlightTarget(row, 0);
            row.SetDraws(team.Draw);
            row.SetIcon(Content?.GetTeamIcon(team.TeamId));
            row.SetLoses(team.Lose);
            row.SetMatches(team.Matches);
            row.SetName(team.Name.ToUpperInvariant());
            row.SetPoints(team.Points);
            // The position is the array index plus one, so the table relies on group.Teams already
            // being in ranking order; nothing is sorted here.
            row.SetPosition(i + 1);
            row.SetWins(team.Won);
        }
        if (_groupView.GroupLabel is { } label) label.Content = group.GroupChar.ToString().ToUpperInvariant();
        if (_groupView.CurrentGroupMatchNumber is { } number)
            number.Content = (cup.CurrentGroupMatchNumber + 1).ToString(CultureInfo.InvariantCulture);
    }

    // The button carries exactly one handler, whichever it is.
    private void InitializeMainButton(Cup cup)
    {
        if (cup.GroupStageIsCompleted)
        {
            // The mask is switched before the button's null check, so it follows the cup's state
            // even without a button.
            ActivateGroupStageMask();
            if (_startPlayOffButton is null) return;
            // Initialize can run again on the same button; without the removal the handlers would
            // pile up and one click would run several.
            _startPlayOffButton.OnClick.RemoveAllListeners();
            _startPlayOffButton.OnClick.AddListener(OnStartPlayOff);
        }
        else
        {
            DeactivateGroupStageMask();
            if (_startPlayOffButton is null) return;
            _startPlayOffButton.OnClick.RemoveAllListeners();
            _startPlayOffButton.OnClick.AddListener(OnGoToModeSelection);
        }
    }

    private static IEnumerator SlideSound()
    {
        // The routine gives control back here, so Initialize returns at once and the sound follows
        // after the delay.
        yield return Wait.RealSeconds(SlideSoundDelay);
        UISounds.PlayUISound(UISounds.ON_ELEMENTS_SLIDING_IN_SOUND_NAME_3, 0.2f);
    }

    protected override void BindButtons()
    {
        Bind(_optionsButton, OnOptionsButtonClicked);
        Bind(_closeButton, Close);
    }

    public void Close()
    {
        Click("2_Menu_button_1", 0.4f);
        CloseShownScreen();
    }

    public void OnOptionsButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.Options);
    }

    public void OnGoToModeSelection()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.ModeSelection);
    }

    public void OnStartPlayOff()
    {
        Click("2_Menu_button_1", 0.4f);
        // Uses the static cup instance, not the _cup field; without an instance the click sound is
        // all that happens.
        Cup.Instance?.StartPlayOff();
    }

    public void ActivateGroupStageMask() => _groupStageMask?.SetActive(true);

    public void DeactivateGroupStageMask() => _groupStageMask?.SetActive(false);
}
