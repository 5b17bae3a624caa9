using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Autoplay;

/// <summary>What the pilot steers the menus towards.</summary>
public enum PilotPlan
{
    /// <summary>Offline-cup matches, free kicks chosen on the mode selection.</summary>
    CupFreekick,
    /// <summary>Offline-cup matches, dribbling chosen.</summary>
    CupDribbling,
    /// <summary>Offline-cup matches, the style changing from match to match.</summary>
    CupMixed,
    OnlineMatch,
    OnlineCup,
    Career,
    Tutorial,
}

/// <summary>
/// Steers the menus as a person would: looks at what is on the screen once it has settled and taps the one button
/// that leads on towards the plan's matches (the first launch's team choice and a promotion banner included).
/// </summary>
public sealed class MenuPilot
{
    /// <summary>Game seconds the drawing must stay the same before the pilot taps.</summary>
    public const float SettleSeconds = 0.3f;

    private const string Root = "UIController(Clone)";

    // Buttons that lead on from a screen the plan has no rule for, most wanted first; advert offers are never tapped.
    private static readonly string[] Onward =
        { "Skip", "Continue", "Next", "NextMatch", "NewCup", "Ok", "OK", "Play", "StartMatch", "Close", "Back", "Home" };

    /// <summary>The longest the pilot waits for an opponent before it gives the search up.</summary>
    public const double SearchSeconds = 120;

    private readonly Func<int, int> _pick;
    private double _searchSince = -1;
    private bool _playOn;
    private string _seen = "";
    private double _seenSince;

    /// <param name="pick">a whole number below the one given, from the bot's own random source</param>
    public MenuPilot(Func<int, int> pick) => _pick = pick;

    public PilotPlan Plan { get; set; }

    /// <summary>The career task to play next, by its place on the map.</summary>
    public int NextCareerTask { get; set; }

    /// <summary>The tutorial's course to choose: "Freekick" or "Dribbling".</summary>
    public string NextCourse { get; set; } = "Freekick";

    /// <summary>Counts the matches started, which the mixed plan's style follows.</summary>
    public int MatchesStarted { get; private set; }

    /// <summary>What the pilot tapped last ("Start/StartCup"), for the log of a stuck run.</summary>
    public string LastTap { get; private set; } = "";

    /// <summary>How many taps in a row went to the same button: a way on that leads nowhere.</summary>
    public int RepeatedTaps { get; private set; }

    /// <summary>Searches for an opponent given up since the last match started.</summary>
    public int SearchesGivenUp { get; private set; }

    public void ForgetTaps() => RepeatedTaps = SearchesGivenUp = 0;

    /// <summary>Taps at most one button once the screen has settled; the tapped button's path, or null.</summary>
    public string? Step(double now)
    {
        if (!Shown("NextPvPMatchScreen")) _searchSince = -1;
        else if (_searchSince >= 0 && now - _searchSince > SearchSeconds && Ui.TryClick($"{Root}/NextPvPMatchScreen/Close", out _))
        {
            // The search screen never settles (its text moves): a search that found no one is given up here.
            _searchSince = -1;
            SearchesGivenUp++;
            LastTap = $"{Root}/NextPvPMatchScreen/Close";
            return LastTap;
        }
        else if (_searchSince < 0) _searchSince = now;
        var drawing = Ui.Draw();
        if (drawing.Text != _seen)
        {
            _seen = drawing.Text;
            _seenSince = now;
            return null;
        }
        if (now - _seenSince < SettleSeconds) return null;
        var target = Choose(drawing.Controls);
        if (target is null) return null;
        if (!Ui.TryClick(target, out _)) return null;
        _seen = "";
        var path = target.Transform.PathFromRoot;
        RepeatedTaps = path == LastTap ? RepeatedTaps + 1 : 0;
        LastTap = path;
        if (target.Name is "StartMatch" or "Freekick" or "Dribling" or "Dribbling" && !Shown("ModeSelection")) MatchesStarted++;
        if (MatchManager.Instance is not null) (SearchesGivenUp, _playOn) = (0, false);
        return LastTap;
    }

    private SceneObject? Choose(IReadOnlyList<SceneObject> controls)
    {
        SceneObject? Named(string name, string? under = null) =>
            controls.FirstOrDefault(c => c.Name == name && (under is null || c.Transform.PathFromRoot.Contains(under, StringComparison.Ordinal)));

        if (Named("Close", "CrossPromo/Banner") is { } banner) return banner;
        if (ArcadeMatchManager.Instance is { } task)
        {
            // A career task: the career player kicks; here a continuation offer turned down and the result's way on.
            if (task.IsOffering) return Named("No", "ContinuePanel");
            return ArcadeMatchManager.IsActive ? null : Named("Continue", "ResultPanel");
        }
        if (Assets.Content.Scripts.Core.Match.Tutorial.TutorialManager.Instance is not null)
            return Named(NextCourse, "Courses") ?? Named("Continue", "Tasks") ?? Named("BackToMenu", "Conclusion");
        if (MatchManager.Instance is { } referee)
        {
            // In a match the match player plays; here only a notice to close (the opponent left) and the result panel's way onward.
            if (Named("Ok", "DisconnectionWindow") is { } notice) return notice;
            if (!referee.MatchEnded || Objects.FindFirst<InMatchResultView>() is not { IsShown: true }) return MenuOnward(controls);
            return Named("Skip", "ResultView") ?? Named("Continue", "ResultView") ?? FirstOnward(controls, "ResultView");
        }
        return MenuOnward(controls);
    }

    private SceneObject? MenuOnward(IReadOnlyList<SceneObject> controls)
    {
        SceneObject? Named(string name, string? under = null) =>
            controls.FirstOrDefault(c => c.Name == name && (under is null || c.Transform.PathFromRoot.Contains(under, StringComparison.Ordinal)));

        if (Ui.Find(Root) is not { ActiveInHierarchy: true }) return null;
        var selects = controls.Where(c => c.Name == "Select").ToArray();
        if ((Shown("TeamSelection") || Shown("CountrySelection")) && selects.Length > 0)
            return selects[_pick(Math.Min(selects.Length, 8))];
        // Points for the online modes come from a watched video, as a player short of them would get them.
        if (Shown("ExperienceLeakScreen")) return Named("WatchAd") ?? Named("Close");
        if (Shown("Start"))
        {
            var (tab, buttons) = Plan switch
            {
                PilotPlan.OnlineCup => ("PvPCup", new[] { "ContinuePvPCup", "StartPvPCup" }),
                PilotPlan.OnlineMatch => ("PvPMatch", new[] { StyleButton() }),
                PilotPlan.Career => ("Career", new[] { "GoToCareer" }),
                PilotPlan.Tutorial => ("OfflineCup", new[] { "Tutorial" }),
                _ => ("OfflineCup", new[] { "ContinueCup", "StartCup", "NewCup" }),
            };
            if (Plan != PilotPlan.Tutorial && controls.FirstOrDefault(c => c.Name == tab && c.Transform.PathFromRoot.Contains("Tabs", StringComparison.Ordinal))
                is { } toggle && toggle.GetComponent<Toggle>() is { IsOn: false })
                return toggle;
            foreach (var name in buttons)
            {
                if (Named(name) is { } b && b.GetComponent<Selectable>()?.IsInteractable() != false) return b;
            }
            return null;
        }
        if (Shown("NewGameWarningScreen")) return Named("StartNew");
        if (Shown("CareerMapScreen"))
        {
            if (Plan != PilotPlan.Career) return Named("Close", "CareerMapScreen/Close");
            // In map order, through the task's preview.
            if ((Named("PlayEndless", "TaskPreview") ?? Named("PlayLimit", "TaskPreview")) is { } play) return play;
            // A task the map does not show now is stood in for by the furthest one it shows.
            return Named($"Task{NextCareerTask}", "/Map/")
                ?? controls.LastOrDefault(c => c.Name.StartsWith("Task", StringComparison.Ordinal) && c.Transform.PathFromRoot.Contains("/Map/", StringComparison.Ordinal));
        }
        // A cup screen that does not close when asked is played on instead.
        var stuckOnCup = LastTap.EndsWith("PvPCupScreen/Close", StringComparison.Ordinal) && RepeatedTaps >= 2;
        if (Plan != PilotPlan.OnlineCup && Shown("PvPCupScreen") && !stuckOnCup && !_playOn) return Named("Close", "PvPCupScreen/Close");
        if (stuckOnCup) _playOn = true;
        if (Shown("PvPCupScreen"))
            return Named("Continue", "PvPCupScreen") ?? Named(StyleButton() == "Freekick" ? "Freekick" : "Dribbling", "PvPCupScreen")
                ?? Named("Freekick", "PvPCupScreen") ?? Named("Dribbling", "PvPCupScreen") ?? FirstOnward(controls, Root);
        var cupPlan = Plan is PilotPlan.CupFreekick or PilotPlan.CupDribbling or PilotPlan.CupMixed;
        // A plan that changed (the mixed mode) first leaves the other mode's screens.
        if (!cupPlan && (Shown("ModeSelection") || Shown("GroupStage") || Shown("PlayOff") || Shown("NextMatch")))
            return Named("Close") ?? Named("Back");
        if (Shown("ModeSelection")) return Named(StyleButton());
        if (Shown("GroupStage")) return Named("Play");
        if (Shown("PlayOff")) return Named("NextMatch");
        if (Shown("NextMatch")) return Named("StartMatch");
        if (Shown("NoInternetScreen")) return Named("Retry");
        // The search for an opponent ends in the match by itself.
        if (Shown("NextPvPMatchScreen")) return Plan is PilotPlan.OnlineMatch or PilotPlan.OnlineCup || _playOn ? null : Named("Close");
        return FirstOnward(controls, Root);
    }

    private string StyleButton() => Plan switch
    {
        PilotPlan.CupDribbling => "Dribling",
        PilotPlan.CupMixed or PilotPlan.OnlineMatch or PilotPlan.OnlineCup => MatchesStarted % 2 == 0 ? "Freekick" : "Dribling",
        _ => "Freekick",
    };

    private static SceneObject? FirstOnward(IReadOnlyList<SceneObject> controls, string under)
    {
        foreach (var name in Onward)
        {
            var found = controls.FirstOrDefault(c => c.Name == name && c.Transform.PathFromRoot.Contains(under, StringComparison.Ordinal)
                && c.GetComponent<Selectable>()?.IsInteractable() != false);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Whether the menu screen of that object name is on the screen.</summary>
    private static bool Shown(string screen) => Ui.Find($"{Root}/{screen}") is { ActiveInHierarchy: true };
}
