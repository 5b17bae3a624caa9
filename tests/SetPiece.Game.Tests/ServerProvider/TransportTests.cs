/*
 * Checks how request records become JSON, how reply records are read back, and what the transport
 * does with each kind of HTTP answer. The JSON tests call the serializer directly. The others
 * start a BackendWorld and finish its start-up before they send or inspect anything, except the
 * last, which looks at the start-up's own ranking post. A reply can surface in three places,
 * namely the callback that fills the static Handled list, the world's events and the log, and the
 * tests tell the outcomes apart by where something appears.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>The wire records as JSON, and the transport's handling of replies over HTTP.</summary>
[Collection(WorldCollection.Name)]
public sealed class TransportTests
{
    /// <summary>
    /// Pairs of a request and its exact text. The call comes first, then the session where there is
    /// one, then the record's own fields; enums are written by name and a null session is written
    /// out, not dropped. The form "data = { ... }" adds to the list the record already has, so
    /// these records must create it themselves.
    /// </summary>
    public static TheoryData<object, string> Requests => new()
    {
        { new BaseRequest(CallType.Version), """{"call":"Version"}""" },
        { new BaseRequest(), """{"call":"Default"}""" },
        { new SessionRequest(CallType.GetTeamRankings, null), """{"call":"GetTeamRankings","sessionId":null}""" },
        { new SessionRequest(CallType.GetWorldRankings, "s-1"), """{"call":"GetWorldRankings","sessionId":"s-1"}""" },
        {
            new AuthorizationRequest(CallType.Authorization) { data = { new Authorization(AuthorizationType.Login, "100001") } },
            """{"call":"Authorization","data":[{"type":"Login","name":"100001"}],"check":false}"""
        },
        {
            new AddIdRequest(CallType.AddId, "s") { data = { new Authorization(AuthorizationType.Facebook, "f"), new Authorization(AuthorizationType.Mobile, "m") } },
            """{"call":"AddId","sessionId":"s","data":[{"type":"Facebook","name":"f"},{"type":"Mobile","name":"m"}]}"""
        },
        { new ChangeCountryRequest(CallType.ChangeCountry, null, 24), """{"call":"ChangeCountry","sessionId":null,"countryId":24}""" },
        {
            new SetRangingRequest(CallType.SetRankings, "s", new List<TeamRanking> { new(5, -40) }),
            """{"call":"SetRankings","sessionId":"s","data":[{"teamId":5,"ranking":-40}]}"""
        },
        { new HashRequest(CallType.Hash, HeshType.All), """{"call":"Hash","type":"All"}""" },
        { new TeamRanking(), """{"teamId":-1,"ranking":-1}""" },
    };

    /// <summary>
    /// Compares whole strings, so renaming or reordering a member of a request record shows up
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_are_written_with_the_keys_as_spelled_base_keys_first(object request, string json) =>
        Assert.Equal(json, Json.Write(request));

    /// <summary>
    /// Absent keys keep the defaults: -1 for numbers, empty text and empty lists. Key case is
    /// ignored, unknown keys are skipped, and a null list or text is turned into an empty one, in
    /// nested records as well.
    /// </summary>
    [Fact]
    public void Replies_read_tolerantly_and_keep_their_defaults()
    {
        var version = JsonBody.Read<AllVersionResponse>("""{"error":0}""");
        Assert.Equal((0, "", "", -1, false), (version.error, version.db, version.cont, version.build, version.critical));
        // An absent error number reads as -1 and not as 0, so such a reply does not pass for a
        // success.
        Assert.Equal(-1, JsonBody.Read<BaseResponse>("{}").error);
        Assert.Equal(21, JsonBody.Read<BaseResponse>("""{"Error":21}""").error);
        // teamsList is null and tournamentsList is absent: both must come out empty, so that
        // callers can loop over them without a null check.
        var dictionary = JsonBody.Read<DictionaryResponse>("""{"error":0,"teamsList":null,"countrysList":[{"id":3,"NAME":"Chile","extra":1}]}""");
        Assert.Empty(dictionary.teamsList);
        Assert.Empty(dictionary.tournamentsList);
        Assert.Equal((3, "Chile", ""), (dictionary.countrysList[0].id, dictionary.countrysList[0].name, dictionary.countrysList[0].description));
        var end = JsonBody.Read<SeasonEndTimeResponse>("""{"seasonId":4}""");
        Assert.Equal((-1, 4, -1, -1, -1), (end.error, end.seasonId, end.days, end.hours, end.minutes));
        var final = JsonBody.Read<SeasonFinalDataResponse>("""{"error":0,"data":[{"seasonId":2,"teams":null,"players":[{"playerName":null}]}]}""");
        Assert.Empty(final.data[0].teams);
        Assert.Equal(("", -1, -1), (final.data[0].players[0].playerName, final.data[0].players[0].position, final.data[0].players[0].countryId));
        Assert.False(Json.TryRead<BaseResponse>("""{"error":"0"}""", out _, out _)); // a number as text does not fit
        Assert.Empty(JsonBody.Read<HashResponse>("""{"error":0,"Data":null}""").Data);
    }

    /// <summary>
    /// Static, so it outlives the instance xUnit creates for each test case; a test that reads it
    /// has to start with a new list.
    /// </summary>
    private static List<string> Handled = new();

    /// <summary>
    /// Starts a second server beside the world's own and completes a start-up with the dev switch
    /// off. The caller owns both and has to dispose them.
    /// </summary>
    private static (BackendWorld World, BackendDouble Dev) TwoServers()
    {
        var dev = BackendDouble.Start();
        var w = new BackendWorld();
        // Set before the boot, so the address is known while the start-up runs and yet goes
        // unused.
        w.H.SetSetting(RequestManager.UrlDevSetting, dev.Url);
        w.BootToCompletion();
        w.Settle();
        return (w, dev);
    }

    /// <summary>
    /// Sends raw JSON and notes the reply as type name and text. Writing the reply out again makes
    /// its defaults visible, and the reply type can be chosen independently of the call in the
    /// JSON.
    /// </summary>
    private static void Send<T>(string json) where T : BaseResponse =>
        BackendWorld.Transport.SendRequest<T>(r => Handled.Add($"{typeof(T).Name}:{Json.Write(r)}"), json);

    [Fact]
    public void Every_request_is_one_form_field_posted_to_the_base_address_and_the_dev_switch_is_read_at_every_send()
    {
        var (w, dev) = TwoServers();
        using (w)
        using (dev)
        {
            // Covers every request of the start-up just completed: the whole JSON travels in the
            // single form field.
            Assert.All(w.Server.Received, r =>
            {
                Assert.Equal(new[] { "data" }, r.FormKeys);
                Assert.StartsWith("application/x-www-form-urlencoded", r.ContentType);
                Assert.Equal("/api/", r.Path);
                Assert.False(r.HadCookieOrAuthorization);
            });
            Assert.Empty(dev.Received);

            dev.Faults.On("SetRankings", Fault.Error(9)); // the session is the other server's: answered, and left at that
            // Sets the field by its name on the running application, so renaming it is not caught
            // by the compiler. No restart follows: the next send alone must pick up the change.
            SceneValues.Set(BackendWorld.App, "_dev", true);
            BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 0) });
            Assert.True(w.Until(() => dev.Calls.Count == 1));
            Assert.Equal("SetRankings", dev.Calls[0]);
            SceneValues.Set(BackendWorld.App, "_dev", false);
            BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 0) });
            // Two on the main server: one from the start-up and this one. The post in between went
            // to the other server and is not counted here.
            Assert.True(w.Until(() => w.Server.Calls[^1] == "SetRankings" && w.Server.Calls.Count(c => c == "SetRankings") == 2));
        }
    }

    /// <summary>
    /// The kinds of answer fall into four groups: a success reaches the handler, an error number
    /// becomes a ServerError event, an unreadable body is only logged, and a failed HTTP exchange
    /// raises SetOffline and is logged.
    /// </summary>
    public enum Reply
    {
        BareSuccess,
        NoErrorKey,
        CapitalErrorKey,
        EmptyBody,
        NullLiteral,
        NotJson,
        WrongShape,
        ServerFailure,
        Dropped,
        NullArray,
    }

    /// <summary>
    /// An empty outcome means that neither the handler nor an event may show anything; an empty log
    /// line means that the log is not checked.
    /// </summary>
    [Theory]
    [InlineData(Reply.BareSuccess, "handled AllVersionResponse:{\"error\":0,\"db\":\"\",\"cont\":\"\",\"build\":-1,\"critical\":false}", "")]
    [InlineData(Reply.NoErrorKey, "ServerError(-1)", "")]
    [InlineData(Reply.CapitalErrorKey, "ServerError(33)", "")]
    [InlineData(Reply.EmptyBody, "", "[RequestManager][RequestCoroutine]baseResponce = NULL!")]
    [InlineData(Reply.NullLiteral, "", "[RequestManager][RequestCoroutine]baseResponce = NULL!")]
    [InlineData(Reply.NotJson, "", "[RequestManager][RequestCoroutine]ERROR:the answer is not the JSON of a reply")]
    [InlineData(Reply.WrongShape, "", "[RequestManager][RequestCoroutine]ERROR:the answer does not fit AllVersionResponse")]
    [InlineData(Reply.ServerFailure, "SetOffline", "[RequestCoroutine]ERROR:HTTP/1.1 503")]
    [InlineData(Reply.Dropped, "SetOffline", "[RequestCoroutine]ERROR:")]
    [InlineData(Reply.NullArray, "handled TeamRankingResponse:{\"error\":0,\"data\":[]}", "")]
    public void A_reply_reaches_the_handler_or_the_hub_or_only_the_error_log(Reply reply, string outcome, string logLine)
    {
        using var w = new BackendWorld();
        w.BootToCompletion();
        w.Settle();
        Handled = new List<string>();
        var events = w.Events.Count;
        // Set only after the start-up, which sends a Version request of its own.
        w.Server.Faults.On("Version", reply switch
        {
            Reply.BareSuccess => Fault.Error(0),
            Reply.NoErrorKey => Fault.MissingError,
            Reply.CapitalErrorKey => Fault.ErrorCapitalised(33),
            Reply.EmptyBody => Fault.EmptyBody,
            Reply.NullLiteral => Fault.NullBody,
            Reply.NotJson => Fault.BrokenJson,
            Reply.WrongShape => Fault.Answer("""{"error":0,"db":[1,2]}"""),
            Reply.ServerFailure => Fault.Status(503),
            Reply.Dropped => Fault.Drop,
            _ => Fault.Answer("""{"error":0,"data":null}"""),
        });
        // This case needs a reply type with a list, to show that null arrives at the handler as an
        // empty array; the call stays Version so that the fault applies.
        if (reply == Reply.NullArray) Send<TeamRankingResponse>("""{"call":"Version"}""");
        else Send<AllVersionResponse>("""{"call":"Version"}""");
        // Waits for the transport to run empty and not for an event, because the log-only cases
        // raise none.
        Assert.True(w.Until(() => BackendWorld.Transport.PendingRequests == 0));

        // Handler calls are put before events and only the first entry is kept, so events that
        // follow the first one do not matter.
        var seen = Handled.Select(h => "handled " + h).Concat(w.EventsSince(events)).Take(1).ToArray();
        Assert.Equal(outcome.Length == 0 ? Array.Empty<string>() : new[] { outcome }, seen);
        if (logLine.Length > 0) Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains(logLine));
        // The text of a dropped connection's error is left open; only the prefix with the server's
        // address is fixed.
        if (reply == Reply.Dropped) Assert.Contains(w.H.Logs.Entries, e => e.Message.StartsWith($"[RequestManager][{w.Server.Url}][RequestCoroutine]ERROR:"));
    }

    /// <summary>
    /// The ranking post goes out even after a start-up in which every request failed, and the
    /// session key is then present with the value null.
    /// </summary>
    [Fact]
    public void A_ranking_post_before_any_session_carries_a_null_session()
    {
        using var w = new BackendWorld();
        w.Server.Faults.OnEvery(Fault.Drop);
        w.BootToCompletion(); // offline: no session was ever given
        // The double lists a call even when it drops the answer, so the post can be inspected
        // although the client got nothing back.
        Assert.True(w.Until(() => w.Server.Calls.Contains("SetRankings")));
        var post = w.Server.Received.Last(r => r.Call == "SetRankings");
        Assert.Contains("\"sessionId\":null", post.Json);
    }
}
