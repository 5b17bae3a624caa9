using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Platform.Storage;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>
/// Start-up with steps that keep failing: whatever fails and however, the chain sends each of its requests once,
/// in order, and completes once.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class StartUpChainFaultTests
{
    public enum Failure
    {
        Transport,
        Status500,
        ErrorNumber,
        Unreadable,
    }

    private static readonly string[] Chain =
    {
        "Version", "GetDictionaries", "Authorization", "GetSeasonEndTime", "GetSeasonFinalData", "GetAllSeasonInfo",
        "GetTeamRankings", "GetCountryRankings", "GetWorldRankings",
    };

    private static Fault FaultOf(Failure failure) => failure switch
    {
        Failure.Transport => Fault.Drop,
        Failure.Status500 => Fault.Status(500),
        Failure.ErrorNumber => Fault.Error(7),
        _ => Fault.BrokenJson,
    };

    public static TheoryData<string, Failure> OneFailingStep()
    {
        var data = new TheoryData<string, Failure>();
        foreach (var step in Chain)
        {
            foreach (var failure in Enum.GetValues<Failure>()) data.Add(step, failure);
        }
        return data;
    }

    public static TheoryData<string> MixedFailingSteps => new()
    {
        "GetTeamRankings:ErrorNumber GetCountryRankings:ErrorNumber",
        "GetCountryRankings:Status500 GetWorldRankings:Unreadable",
        "GetCountryRankings:Unreadable GetWorldRankings:Transport",
        "Version:ErrorNumber GetCountryRankings:Transport",
        "Version:Unreadable GetSeasonFinalData:ErrorNumber GetCountryRankings:ErrorNumber",
        "GetSeasonEndTime:Transport GetAllSeasonInfo:Unreadable GetWorldRankings:ErrorNumber",
        "GetDictionaries:Unreadable GetSeasonFinalData:Status500 GetTeamRankings:Transport",
        "Version:Transport GetDictionaries:Transport GetSeasonEndTime:ErrorNumber GetSeasonFinalData:Unreadable "
            + "GetAllSeasonInfo:Status500 GetCountryRankings:ErrorNumber GetWorldRankings:Unreadable",
    };

    [Theory]
    [MemberData(nameof(OneFailingStep))]
    public void A_step_that_keeps_failing_is_passed_once_and_the_start_up_completes_once(string step, Failure failure) =>
        StartWithFailing(new[] { (step, failure) });

    [Theory]
    [MemberData(nameof(MixedFailingSteps))]
    public void Several_steps_that_keep_failing_still_give_one_pass_and_one_completion(string mix) =>
        StartWithFailing(mix.Split(' ').Select(p => p.Split(':')).Select(p => (p[0], Enum.Parse<Failure>(p[1]))).ToArray());

    private static void StartWithFailing((string Step, Failure Failure)[] failing)
    {
        using var w = new BackendWorld();
        // A stored season with time left, so a failed season step sends the countdown into no reload of its own.
        w.Local.SetSeasonEndTime(new SeasonEndTime(-1, BackendState.DefaultCurrentSeason, 12, 5, 30));
        var download = failing.Any(f => f.Step == "GetDictionaries");
        if (download) w.Server.State.Edit(s => s.DbVersion = "2026.8");
        foreach (var (step, failure) in failing) w.Server.Faults.On(step, FaultOf(failure), times: -1);

        w.BootToCompletion();
        w.Settle();
        w.H.GameSeconds(12f); // the online probe asks again meanwhile
        w.Settle();

        // The probe's "Version" travels beside the chain; every other request belongs to the chain.
        var chain = w.Server.Calls.Where((call, i) => i == 0 || call != "Version").ToArray();
        // A failed version step goes on from the stored dictionaries.
        var downloaded = download && failing.All(f => f.Step != "Version");
        var expected = Chain.Where(c => downloaded || c != "GetDictionaries").ToList();
        // A failed team step ends the start-up from the database; the ranking steps are not asked for. Without a
        // session (a failed sign-in) the team step is refused, and a new sign-in fails as well.
        if (failing.Any(f => f.Step is "GetTeamRankings" or "Authorization")) expected.RemoveRange(expected.IndexOf("GetCountryRankings"), 2);
        expected.Add("SetRankings");
        if (failing.Any(f => f.Step == "Authorization"))
        {
            // Each refused step tries a new sign-in; the steps still come once each.
            Assert.Equal(expected.Take(2), chain.Take(2));
            Assert.Equal(expected.Where(c => c != "Authorization"), chain.Where(c => c != "Authorization"));
        }
        else
        {
            Assert.Equal(expected, chain);
        }
        Assert.Equal(1, w.Events.Count(e => e == "ServerProviderInitializeComplite"));
        Assert.DoesNotContain("ReloadSeasonFinalData", w.Events);
        Assert.False(BackendWorld.Client.StartUpRunning);
    }

    [Fact]
    public void A_newer_shipped_database_keeps_the_stored_player_and_the_next_start_signs_in_as_before()
    {
        using var w = new BackendWorld();
        var players = w.Server.State.Read(s => s.Players.Count);
        var shipped = Path.Combine(DataFolders.ReadOnly, SQLiteManager.DataBaseFileName);
        Files.SetLastWriteTime(ShippedDataBase.WritablePath, File.GetLastWriteTime(shipped).AddDays(-3));

        w.BootToCompletion();
        w.Settle();

        Assert.DoesNotContain("Registration", w.Server.Calls);
        var identity = Assert.Single(w.Server.Received.Single(r => r.Call == "Authorization").Body["data"]!.AsArray())!;
        Assert.Equal(("Login", BackendWorld.StoredLogin), ((string)identity["type"]!, (string)identity["name"]!));
        Assert.Equal(players, w.Server.State.Read(s => s.Players.Count));
        var stored = Assert.Single(w.Local.GetTableValue<PlayerInfo>());
        Assert.Equal((BackendWorld.StoredLogin, 7, 55), (stored.loginId, stored.countryId, stored.ranking));
        Assert.Equal(BackendWorld.StoredName, BackendWorld.Holder.PlayerInformation.Name);
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("is newer than the stored one; it replaces it"));
    }
}
