/*
 * Checks that analytics events reach both a list in memory and a log file with one JSON line per
 * event, and that the dependency check reports from another thread. Most tests log events and read
 * the file straight back without a frame or flush in between, so a line must be readable once
 * LogEvent returns. The list is bounded and the file is not. The file may also be deleted, reset
 * or extended between two events, and the next line must still land at its end.
 */
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Services;

[Collection(WorldCollection.Name)]
public sealed class AnalyticsServiceTests
{
    [Fact]
    public void Events_are_kept_in_order_and_written_one_JSON_line_each_to_the_log_file()
    {
        using var h = new Harness();

        AnalyticsService.LogEvent("crosspromo_banner_click");
        AnalyticsService.LogEvent("ScreenEvent_Menü", "ScreenName", "Menü");
        // The label holds a real line break and quotes, and the value is a long, which must stay a
        // number rather than become text.
        AnalyticsService.LogEvent("Game Events_Goal_Left_3",
            new AnalyticsParameter("eventAction", "Goal"), new AnalyticsParameter("eventLabel", "two\nlines \"quoted\""), new AnalyticsParameter("value", 3L));

        Assert.Equal(["crosspromo_banner_click", "ScreenEvent_Menü", "Game Events_Goal_Left_3"], AnalyticsService.Events.Select(e => e.Name));
        Assert.Equal(["eventAction=Goal", "eventLabel=two\nlines \"quoted\"", "value=3"], AnalyticsService.Events[2].Parameters.Select(p => p.ToString()));
        Assert.Equal(3L, AnalyticsService.Events[2].Parameters[2].Number);
        // In these raw literals \n and \" are the escapes as they stand in the file. An unescaped
        // line break would split the third event over two lines, and the 3 has no quotes because
        // it is a number.
        Assert.Equal([
            """{"event":"crosspromo_banner_click","parameters":{}}""",
            """{"event":"ScreenEvent_Menü","parameters":{"ScreenName":"Menü"}}""",
            """{"event":"Game Events_Goal_Left_3","parameters":{"eventAction":"Goal","eventLabel":"two\nlines \"quoted\"","value":3}}""",
        ], File.ReadAllLines(Path.Combine(DataFolders.Writable, AnalyticsService.LogFileName)));
    }

    [Fact]
    public void A_long_run_keeps_only_the_newest_events_in_memory_and_every_one_in_the_log_file()
    {
        using var h = new Harness();
        // One event more than the limit is the shortest run that forces old ones out.
        var total = AnalyticsService.KeptEvents + 1;
        for (var i = 0; i < total; i++) AnalyticsService.LogEvent("e" + i);

        // The count is a range, so several old events may be dropped at once. The two checks below
        // pin both ends: if 100 of 101 events were kept, the first would have to be e1 and the
        // last e100.
        Assert.InRange(AnalyticsService.Events.Count, 1, AnalyticsService.KeptEvents);
        Assert.Equal("e" + (total - 1), AnalyticsService.Events[^1].Name);
        Assert.Equal("e" + (total - AnalyticsService.Events.Count), AnalyticsService.Events[0].Name);
        Assert.Equal(total, File.ReadLines(Path.Combine(DataFolders.Writable, AnalyticsService.LogFileName)).Count());
    }

    [Fact]
    public void Lines_go_after_what_the_log_file_already_holds_and_a_short_line_after_a_long_one_carries_nothing_over()
    {
        using var h = new Harness();
        var log = Path.Combine(DataFolders.Writable, AnalyticsService.LogFileName);
        Directory.CreateDirectory(DataFolders.Writable);
        // The earlier line ends with a line break, so the next event starts on a line of its own.
        File.WriteAllText(log, "{\"event\":\"earlier run\",\"parameters\":{}}\n");

        AnalyticsService.LogEvent("Custom", "Match_Completed_Freekick_Won", 1);
        // This line is shorter than the one before, so leftovers in a reused buffer would show up
        // behind it.
        AnalyticsService.LogEvent("e");

        Assert.Equal([
            """{"event":"earlier run","parameters":{}}""",
            """{"event":"Custom","parameters":{"Match_Completed_Freekick_Won":1}}""",
            """{"event":"e","parameters":{}}""",
        ], File.ReadAllLines(log));
    }

    [Fact]
    public void A_missing_data_folder_is_made_by_the_first_event()
    {
        using var h = new Harness();
        // The folder may or may not exist at this point, and deleting a missing one would throw.
        if (Directory.Exists(DataFolders.Writable)) Directory.Delete(DataFolders.Writable, recursive: true);

        AnalyticsService.LogEvent("first");

        Assert.Equal(["""{"event":"first","parameters":{}}"""], File.ReadAllLines(Path.Combine(DataFolders.Writable, AnalyticsService.LogFileName)));
    }

    /// <summary>
    /// What happens to the log file between two events; the first two values lose the line already
    /// written, the third keeps it.
    /// </summary>
    public enum Meanwhile
    {
        RemovedAndPutAnew,
        ResetAndPutAnew,
        AddedToByAnotherWriter,
    }

    [Theory]
    [InlineData(Meanwhile.RemovedAndPutAnew, new[] { "put there", "after" })]
    [InlineData(Meanwhile.ResetAndPutAnew, new[] { "put there", "after" })]
    [InlineData(Meanwhile.AddedToByAnotherWriter, new[] { "before", "put there", "after" })]
    public void The_next_line_goes_to_the_end_of_the_log_file_whatever_happened_to_it_between_events(Meanwhile meanwhile, string[] events)
    {
        using var h = new Harness();
        var log = Path.Combine(DataFolders.Writable, AnalyticsService.LogFileName);
        // Builds the expected line by hand, so the comparison does not depend on the service's own
        // JSON writer.
        static string Line(string name) => "{\"event\":\"" + name + "\",\"parameters\":{}}";
        AnalyticsService.LogEvent("before");
        // A reset empties the temporary data folder.
        if (meanwhile == Meanwhile.ResetAndPutAnew) h.Runtime.Reset();
        if (meanwhile == Meanwhile.RemovedAndPutAnew) File.Delete(log);
        // The reset may have taken the folder away; where it still exists this call does nothing.
        Directory.CreateDirectory(DataFolders.Writable);
        // Appending creates the file if it is gone, so one statement serves all three cases. A
        // service that held on to the old file or its old length would now write to the wrong
        // place.
        File.AppendAllText(log, Line("put there") + "\n");

        AnalyticsService.LogEvent("after");
        Assert.Equal(events.Select(Line), File.ReadAllLines(log));
        // This time nothing puts the file back, so LogEvent has to create it itself.
        File.Delete(log);
        AnalyticsService.LogEvent("last");
        Assert.Equal([Line("last")], File.ReadAllLines(log));
    }

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableUpdateRequired)]
    public void The_dependency_check_returns_at_once_and_its_continuation_runs_on_a_worker_thread(DependencyStatus status)
    {
        using var h = new Harness();
        AnalyticsService.DependencyCheckResult = status;
        var caller = Environment.CurrentManagedThreadId;
        (DependencyStatus Result, int Thread, string App)? seen = null;

        // Held, the check cannot have reported however long this thread waits before looking.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The hold has to be in place before the check starts, or the check could finish before
        // the assertion that it has not.
        h.Runtime.GetSystem<AnalyticsSystem>().CheckHeld = held;
        var check = AnalyticsService.CheckDependenciesAsync();
        check.ContinueWith(t => seen = (t.Result, Environment.CurrentManagedThreadId, AnalyticsApp.DefaultInstance.Name));
        Assert.False(check.IsCompleted);
        // The source was made to run continuations asynchronously. Otherwise this call could run
        // them on the calling thread, and the thread comparison below would fail.
        held.SetResult();

        // The calling thread spins here, so the continuation can only run elsewhere.
        Assert.True(SpinWait.SpinUntil(() => seen is not null, TimeSpan.FromSeconds(60)));
        // The worker sets the result, thread and app name in one assignment, so once it is seen
        // all three belong to the same run.
        Assert.Equal(status, seen!.Value.Result);
        Assert.NotEqual(caller, seen.Value.Thread);
        Assert.Equal("[DEFAULT]", seen.Value.App);
    }
}
