/*
 * Checks the season countdown by starting the game with one minute or no time left on the back-end
 * double and then moving game time. When the count runs out outside a match, the timer asks for
 * the season data again and the season screen appears if a new season came back. Tests that want a
 * new season change the double's state after start-up, so the running countdown keeps the old end
 * while the reload reads the new one. Recorded calls, events and log lines show how often it
 * asked.
 */
using Assets.Content.Scripts.System;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>The season countdown on game time, with the reload it asks of the back-end.</summary>
[Collection(WorldCollection.Name)]
public sealed class SeasonTimerTests
{
    /// <summary>
    /// The requests of one reload, in the order they must arrive. Comparing the whole list also
    /// catches a second reload, which would make it longer.
    /// </summary>
    private static readonly string[] Reload = { "GetSeasonEndTime", "GetSeasonFinalData" };

    /// <summary>
    /// The time left is edited before the boot because start-up reads it from the server. The
    /// caller owns the returned world and disposes it.
    /// </summary>
    private static BackendWorld OneMinuteLeft()
    {
        var w = new BackendWorld();
        w.Server.State.Edit(s => (s.DaysLeft, s.HoursLeft, s.MinutesLeft) = (0, 0, 1));
        w.BootToCompletion();
        w.Settle();
        return w;
    }

    /// <summary>
    /// Looked up on each use, and fails with a clear message when no countdown exists.
    /// </summary>
    private static SeasonTimer Timer => SeasonTimer.Instance ?? throw new InvalidOperationException("no season countdown");

    /// <summary>
    /// Turns an absolute game time into the distance still to go, so time spent settling is not
    /// counted twice. The target must lie ahead of the current time.
    /// </summary>
    private static void ToGameTime(BackendWorld w, float time) => w.H.GameSeconds(time - GameTime.Time);

    private static int EnterLines(BackendWorld w) =>
        w.H.Logs.Lines(LogLevel.Info).Count(l => l == "[SeasonTimer][ReloadSeasonFinalData]Enter Method");

    [Fact]
    public void One_minute_left_asks_for_the_reload_after_sixty_seconds_and_shows_the_season_screen_when_it_is_done()
    {
        using var w = OneMinuteLeft();
        var calls = w.Server.Calls.Count;
        // The game has already read its one minute, so this edit shows only in the reload. Hours
        // stay at 0 from the set-up, leaving exactly 90 days.
        w.Server.State.Edit(s => (s.CurrentSeasonId, s.DaysLeft, s.MinutesLeft) = (4, 90, 0));
        // Seconds left plus seconds elapsed must give the full minute: after 2 s of settling, 58 +
        // 2 = 60.
        Assert.Equal(60, Timer.SecondsLeft + (int)MathF.Round(GameTime.Time - w.CompletedAtGameTime));

        // Half a second on either side of the minute shows that the request goes out at its end
        // and not before.
        ToGameTime(w, w.CompletedAtGameTime + 59.5f);
        w.Settle();
        Assert.Empty(w.CallsSince(calls));
        Assert.False(BackendWorld.Shown(ScreenType.SeasonCompletedScreen));

        ToGameTime(w, w.CompletedAtGameTime + 60.5f);
        Assert.True(w.Until(() => BackendWorld.Shown(ScreenType.SeasonCompletedScreen)));
        Assert.Equal(Reload, w.CallsSince(calls));
        Assert.Equal(1, EnterLines(w));
        // The exact figure, 7,776,000 s, leaves no room for a second counted off, so nothing
        // settles between the screen and this check.
        Assert.Equal(90 * 86400, Timer.SecondsLeft); // counting again from the new season's time left
        Assert.False(Timer.SeasonEnded);
    }

    [Fact]
    public void A_season_that_ends_in_a_match_waits_for_the_menu_and_asks_once()
    {
        using var w = OneMinuteLeft();
        var calls = w.Server.Calls.Count;
        w.Server.State.Edit(s => (s.CurrentSeasonId, s.DaysLeft, s.MinutesLeft) = (4, 90, 0));
        ApplicationController.IsGame = true;
        ToGameTime(w, w.CompletedAtGameTime + 61f);
        w.Settle();
        // The ended state is kept through the match, and it is cleared only once the reload has
        // brought the new season.
        Assert.True(Timer.SeasonEnded);
        Assert.Empty(w.CallsSince(calls));

        ApplicationController.IsGame = false;
        Timer.FinilizeTimer(); // the game manager, back in the menu
        Assert.True(w.Until(() => BackendWorld.Shown(ScreenType.SeasonCompletedScreen)));
        // Settling before the comparison gives a second, unwanted reload time to appear.
        w.Settle();
        Assert.Equal(Reload, w.CallsSince(calls));
        Assert.False(Timer.SeasonEnded);
    }

    [Fact]
    public void A_paused_game_holds_the_count_and_slow_motion_slows_it()
    {
        using var w = OneMinuteLeft();
        var left = Timer.SecondsLeft;
        w.H.Runtime.Clock.TimeScale = 0f;
        // Twice the time left on the count, so a countdown on real time would have run out.
        w.H.RealSeconds(120f);
        Assert.Equal(left, Timer.SecondsLeft);
        w.H.Runtime.Clock.TimeScale = 0.5f;
        w.H.RealSeconds(20f);
        // Twenty real seconds at half speed are 10 game seconds. One second either way allows for
        // where the count stood within its current second.
        Assert.InRange(Timer.SecondsLeft, left - 11, left - 9);
    }

    [Fact]
    public void A_back_end_still_reporting_the_same_end_is_asked_once_not_again_and_again()
    {
        using var w = OneMinuteLeft(); // the reload answers one minute left again, the same end time
        var calls = w.Server.Calls.Count;
        ToGameTime(w, w.CompletedAtGameTime + 61f);
        Assert.True(w.Until(() => w.Events.Contains("ReloadSeasonFinalData")));
        w.Settle();
        // Three more minutes would allow three further reloads if the unchanged end time started
        // the count again.
        ToGameTime(w, GameTime.Time + 180f);
        w.Settle();
        Assert.Equal(Reload, w.CallsSince(calls));
        Assert.Equal(1, EnterLines(w));
        Assert.Equal(1, w.Events.Count(e => e == "ReloadSeasonFinalData"));
        Assert.False(BackendWorld.Shown(ScreenType.SeasonCompletedScreen)); // the same season: nothing new to show
    }

    [Fact]
    public void No_time_left_at_the_start_asks_at_once_and_only_once()
    {
        using var w = new BackendWorld();
        // Set before the boot, so the countdown has nothing to count from the first moment.
        w.Server.State.Edit(s => (s.DaysLeft, s.HoursLeft, s.MinutesLeft) = (0, 0, 0));
        w.BootToCompletion();
        Assert.True(w.Until(() => w.Events.Contains("ReloadSeasonFinalData")));
        w.Settle();
        ToGameTime(w, GameTime.Time + 30f);
        w.Settle();
        Assert.Equal(2, w.Server.Calls.Count(c => c == "GetSeasonFinalData")); // the start-up's and one reload
        Assert.Equal(1, EnterLines(w));
    }
}
