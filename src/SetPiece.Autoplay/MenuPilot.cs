using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Autoplay;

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
    // Screen paths are constants, so asking whether a screen is up builds no string.
    private const string At = Root + "/";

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

    /// <summary>The finger that scrolls the career map to the next open task; without one the map is only tapped.</summary>
    public ScriptedInputSource? Input { get; set; }

    /// <summary>The tutorial's course to choose: "Freekick" or "Dribbling".</summary>
    public string NextCourse { get; set; } = "Freekick";

    /// <summary>Counts the matches started, which the mixed plan's style follows.</summary>
    public int MatchesStarted { get; private set; }

    /// <summary>What the pilot tapped last, as a player names it ("PLAY on GroupStage").</summary>
    public string LastTap { get; private set; } = "";

    /// <summary>How many taps in a row went to the same button on a screen the tap before had left as it was: a way on that leads nowhere.</summary>
    public int RepeatedTaps { get; private set; }

    private string _lastPath = "";
    private string _tappedOn = "";
    private ScrollDirection _mapWay = ScrollDirection.Up;
    private bool _reopenMap;
    private int _reopenedFor = -1;

    /// <summary>The plan is an online one and the start screen, last seen, had its online tabs off.</summary>
    public bool OnlineOff { get; private set; }

    /// <summary>Searches for an opponent given up since the last match started.</summary>
    public int SearchesGivenUp { get; private set; }

    public void ForgetTaps()
    {
        RepeatedTaps = SearchesGivenUp = 0;
        OnlineOff = false;
    }

    /// <summary>Taps at most one button once the screen has settled; the tapped button's path, or null.</summary>
    public string? Step(double now)
    {
        // Nothing under the menus' root is shown while the root is not: no search for the screen then.
        if (Ui.Find(Root) is not { ActiveInHierarchy: true } || !Shown(At + "NextPvPMatchScreen")) _searchSince = -1;
        else if (_searchSince >= 0 && now - _searchSince > SearchSeconds && Ui.Find($"{Root}/NextPvPMatchScreen/Close") is { } giveUp
            && Ui.TryClick(giveUp, out _))
        {
            // The search screen never settles (its text moves): a search that found no one is given up here.
            _searchSince = -1;
            SearchesGivenUp++;
            _lastPath = giveUp.Transform.PathFromRoot;
            LastTap = Describe(giveUp);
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
        var path = target.Transform.PathFromRoot;
        var name = Describe(target);
        var starts = target.Name is "StartMatch" or "Freekick" or "Dribling" or "Dribbling" && !Shown(At + "ModeSelection");
        if (!Ui.TryClick(target, out _)) return null;
        _seen = "";
        // A tap that changed something on the screen (points from a watched video) is not futile, however often it comes.
        RepeatedTaps = path == _lastPath && drawing.Text == _tappedOn ? RepeatedTaps + 1 : 0;
        (_lastPath, _tappedOn, LastTap) = (path, drawing.Text, name);
        if (starts) MatchesStarted++;
        if (MatchManager.Instance is not null) (SearchesGivenUp, _playOn) = (0, false);
        return LastTap;
    }

    /// <summary>A control as a player names it: its label (its object name when it shows no text) and the screen it is on.</summary>
    public static string Describe(SceneObject control)
    {
        var texts = new List<string>();
        foreach (var text in control.GetComponentsInChildren<Text>())
        {
            if (text.IsActiveAndEnabled && text.Content.Length > 0 && text.Color.A > 0f && Ui.System.WhyHidden(text.SceneObject) is null)
                texts.Add(text.Content.Replace("\r", "").Replace("\n", " "));
        }
        var label = texts.Count > 0 ? string.Join(" ", texts) : control.Name;
        return $"{label} on {ScreenOf(control)}";
    }

    // The menu screen the control is on; outside the menus, the view or panel right under the root.
    private static string ScreenOf(SceneObject control)
    {
        var top = control;
        for (var t = control.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<IScreen>() is not null) return t.SceneObject.Name;
            if (t.Parent is not null) top = t.SceneObject;
        }
        return top.Name;
    }

    // The first control of that name (under a part of the path, when given), in drawing order.
    private static SceneObject? Named(IReadOnlyList<SceneObject> controls, string name, string? under = null)
    {
        for (var i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (c.Name == name && (under is null || c.Transform.PathFromRoot.Contains(under, StringComparison.Ordinal))) return c;
        }
        return null;
    }

    private SceneObject? Choose(IReadOnlyList<SceneObject> controls)
    {
        SceneObject? Named(string name, string? under = null) => MenuPilot.Named(controls, name, under);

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
        SceneObject? Named(string name, string? under = null) => MenuPilot.Named(controls, name, under);

        if (Ui.Find(Root) is not { ActiveInHierarchy: true }) return null;
        if (Shown(At + "TeamSelection") || Shown(At + "CountrySelection"))
        {
            var selects = controls.Where(c => c.Name == "Select").ToArray();
            if (selects.Length > 0) return selects[_pick(Math.Min(selects.Length, 8))];
        }
        // Points for the online modes come from a watched video, as a player short of them would get them.
        if (Shown(At + "ExperienceLeakScreen"))
            return Plan is PilotPlan.OnlineMatch or PilotPlan.OnlineCup ? Named("WatchAd") ?? Named("Close") : Named("Close");
        if (Shown(At + "Start"))
        {
            _reopenMap = false;
            var (tab, buttons) = Plan switch
            {
                PilotPlan.OnlineCup => ("PvPCup", new[] { "ContinuePvPCup", "StartPvPCup" }),
                PilotPlan.OnlineMatch => ("PvPMatch", new[] { StyleButton() }),
                PilotPlan.Career => ("Career", new[] { "GoToCareer" }),
                PilotPlan.Tutorial => ("OfflineCup", new[] { "Tutorial" }),
                _ => ("OfflineCup", new[] { "ContinueCup", "StartCup", "NewCup" }),
            };
            if (Plan != PilotPlan.Tutorial && controls.FirstOrDefault(c => c.Name == tab && c.Transform.PathFromRoot.Contains("Tabs", StringComparison.Ordinal))
                is { } toggle && toggle.GetComponent<Toggle>() is { IsOn: false } off)
            {
                // The online tabs are off while the game has no internet: no tap leads to the plan's matches then.
                OnlineOff = Plan is PilotPlan.OnlineMatch or PilotPlan.OnlineCup && !off.IsInteractable();
                return toggle;
            }
            OnlineOff = false;
            foreach (var name in buttons)
            {
                if (Named(name) is { } b && b.GetComponent<Selectable>()?.IsInteractable() != false) return b;
            }
            return null;
        }
        if (Shown(At + "NewGameWarningScreen")) return Named("StartNew");
        if (Shown(At + "CareerMapScreen"))
        {
            if (Plan != PilotPlan.Career || _reopenMap) return Named("Close", "CareerMapScreen/Close");
            // In map order, through the task's preview.
            if ((Named("PlayEndless", "TaskPreview") ?? Named("PlayLimit", "TaskPreview")) is { } play) return play;
            if (Named("Close", "TaskPreview") is not null) return null;
            var next = NextOpenTask();
            if (Named($"Task{next}", "/Map/") is { } open) return open;
            // The open task is off the screen: the map is scrolled towards it, as a finger would.
            ScrollMapTowards(next, controls);
            return null;
        }
        // A cup screen that does not close when asked is played on instead.
        var stuckOnCup = _lastPath.EndsWith("PvPCupScreen/Close", StringComparison.Ordinal) && RepeatedTaps >= 2;
        if (Plan != PilotPlan.OnlineCup && Shown(At + "PvPCupScreen") && !stuckOnCup && !_playOn) return Named("Close", "PvPCupScreen/Close");
        if (stuckOnCup) _playOn = true;
        // A won cup read back at a start shows its victory window over the entrance panel: the window's way on is the one a finger reaches.
        if (Shown(At + "PvPCupScreen"))
            return Named("Continue", "PvPCupScreen/Victory") ?? Named("Continue", "PvPCupScreen") ?? Named(StyleButton() == "Freekick" ? "Freekick" : "Dribbling", "PvPCupScreen")
                ?? Named("Freekick", "PvPCupScreen") ?? Named("Dribbling", "PvPCupScreen") ?? FirstOnward(controls, Root);
        var cupPlan = Plan is PilotPlan.CupFreekick or PilotPlan.CupDribbling or PilotPlan.CupMixed;
        // A plan that changed (the mixed mode) first leaves the other mode's screens.
        if (!cupPlan && (Shown(At + "ModeSelection") || Shown(At + "GroupStage") || Shown(At + "PlayOff") || Shown(At + "NextMatch")))
            return Named("Close") ?? Named("Back");
        if (Shown(At + "ModeSelection")) return Named(StyleButton());
        if (Shown(At + "GroupStage")) return Named("Play");
        if (Shown(At + "PlayOff")) return Named("NextMatch");
        if (Shown(At + "NextMatch")) return Named("StartMatch");
        if (Shown(At + "NoInternetScreen")) return Named("Retry");
        // The search for an opponent ends in the match by itself.
        if (Shown(At + "NextPvPMatchScreen")) return Plan is PilotPlan.OnlineMatch or PilotPlan.OnlineCup || _playOn ? null : Named("Close");
        return FirstOnward(controls, Root);
    }

    /// <summary>The task the career map opens next (the one after the last completed), or its last task once all are done.</summary>
    public static int NextOpenTask()
    {
        var map = Objects.FindFirst<CareerMapScreen>();
        var count = Math.Min(ArcadeCareer.Instance?.ArcadeTasks.Length ?? 0, map?.TaskItems.Count ?? 0);
        return Math.Clamp((map?.LastCompletedTaskId ?? -1) + 1, 0, Math.Max(0, count - 1));
    }

    private void ScrollMapTowards(int task, IReadOnlyList<SceneObject> controls)
    {
        if (Input is null || Input.Busy) return;
        var map = Objects.FindFirst<CareerMapScreen>();
        var shown = controls.Where(c => c.Name.StartsWith("Task", StringComparison.Ordinal) && c.Transform.PathFromRoot.Contains("/Map/", StringComparison.Ordinal)).ToArray();
        var known = map is not null && (uint)task < (uint)map.TaskItems.Count && shown.Length > 0;
        if (known) _mapWay = map!.TaskItems[task].Transform.Position.Y > shown.Max(c => c.Transform.Position.Y) ? ScrollDirection.Up : ScrollDirection.Down;
        if (ScreenScroll.Scroll(Input, _mapWay) is not { } refused || !refused.Contains("already at", StringComparison.Ordinal)) return;
        // The map keeps to the season it showed when it was last closed, so a player closes it and opens it again
        // to reach the next season's tasks; once that was tried, the other way.
        if (known && _reopenedFor != task) (_reopenMap, _reopenedFor) = (true, task);
        else _mapWay = _mapWay == ScrollDirection.Up ? ScrollDirection.Down : ScrollDirection.Up;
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
            for (var i = 0; i < controls.Count; i++)
            {
                var c = controls[i];
                if (c.Name == name && c.Transform.PathFromRoot.Contains(under, StringComparison.Ordinal) && c.GetComponent<Selectable>()?.IsInteractable() != false)
                    return c;
            }
        }
        return null;
    }

    /// <summary>Whether the menu screen at that path is on the screen.</summary>
    private static bool Shown(string path) => Ui.Find(path) is { ActiveInHierarchy: true };
}
