using System.Text.Json.Nodes;
using SetPiece.Backend;

namespace SetPiece.Host.Tests;

/// <summary>The back-end's state in its SQLite file, and seasons ending by its clock.</summary>
[Collection(HostCollection.Name)]
public sealed class BackendStoreTests
{
    private static readonly DateTime Start = new(2030, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    private static JsonObject Call(BackendService s, string json) => (JsonObject)JsonNode.Parse(s.Answer(json))!;

    [Fact]
    public void A_player_registered_and_ranked_is_there_after_reopening_and_a_season_ends_with_its_finalists_when_its_days_are_over()
    {
        using var folder = new TempFolder();
        var now = Start;
        var path = folder["backend.db"];
        string login;
        using (var first = BackendService.Open(path, () => now, seasonDays: 3))
        {
            Assert.Equal(2, first.State.Results.Count); // the seeded world: two finished seasons
            var registered = Call(first, """{"call":"Registration"}""");
            login = (string)registered["loginId"]!;
            var session = (string)registered["sessionId"]!;
            var ranked = Call(first, $$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":5000000}]}""");
            Assert.Equal(1, (int)ranked["error"]!); // beyond what one match can award
            ranked = Call(first, $$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":9000}]}""");
            Assert.Equal(9000, (int)ranked["playerRanking"]!);
            Assert.True(first.Store!.IntegrityOk());
        }

        now = Start.AddDays(3).AddHours(1);
        using var second = BackendService.Open(path, () => now, seasonDays: 3);
        Assert.Equal(9000, second.State.FindPlayer(login)!.Ranking);
        var auth = Call(second, $$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{login}}"}]}""");
        var session2 = (string)auth["sessionId"]!;
        var end = Call(second, $$"""{"call":"GetSeasonEndTime","sessionId":"{{session2}}"}""");
        Assert.Equal(BackendState.DefaultCurrentSeason + 1, (int)end["seasonId"]!);
        Assert.Equal((2, 14), ((int)end["days"]!, (int)end["hours"]!)); // the next season ends three days after midnight
        var finals = (JsonArray)Call(second, $$"""{"call":"GetSeasonFinalData","sessionId":"{{session2}}"}""")["data"]!;
        var last = (JsonObject)finals[^1]!;
        Assert.Equal(BackendState.DefaultCurrentSeason, (int)last["seasonId"]!);
        Assert.Equal(second.State.FindPlayer(login)!.PublicName, (string)last["players"]![0]!["playerName"]!); // never the login id
        Assert.Equal(4, (int)last["teams"]![0]!["teamId"]!);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"call":""}""")]
    [InlineData("""{"call":"SetRankings","sessionId":"none","data":[]}""")]
    [InlineData("""{"call":"Registration'; DROP TABLE players; --"}""")]
    public void Bad_requests_are_answered_with_an_error_and_change_nothing(string json)
    {
        using var folder = new TempFolder();
        using var s = BackendService.Open(folder["b.db"], () => Start);
        var players = s.State.Players.Count;
        var reply = Call(s, json);
        Assert.NotEqual(0, (int)reply["error"]!);
        Assert.Equal(players, s.State.Players.Count);
        Assert.True(s.Store!.IntegrityOk());
    }

    // Each call alone, as the last one before the process is killed: the store is read again while the first still
    // holds it open, as a kill leaves it.
    [Theory]
    [InlineData("""{"call":"AddId","sessionId":"SESSION","data":[{"type":"Mobile","name":"gs-linked"}]}""")]
    [InlineData("""{"call":"ChangeCountry","sessionId":"SESSION","countryId":7}""")]
    [InlineData("""{"call":"SetRankings","sessionId":"SESSION","data":[{"teamId":4,"ranking":30}]}""")]
    public void A_change_that_was_answered_is_in_the_file_though_nothing_else_follows_it(string call)
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        using var first = BackendService.Open(path, () => Start);
        var registered = Call(first, """{"call":"Registration"}""");
        var login = (string)registered["loginId"]!;
        Assert.Equal(0, (int)Call(first, call.Replace("SESSION", (string)registered["sessionId"]!, StringComparison.Ordinal))["error"]!);
        var expected = first.State.Read(s => Row(s.FindPlayer(login)!));

        using var second = BackendService.Open(path, () => Start);

        Assert.Equal(expected, second.State.Read(s => Row(s.FindPlayer(login)!)));
    }

    private static string Row(Player p) => $"{p.CountryId},{p.Ranking},{string.Join("+", p.Identities)}";
}
