/*
 * Tests the event hub through which parts of the game signal each other. A table pairs each listed
 * raise method with a way to subscribe to its event, and two theories run over that table: one
 * with listeners on all listed events, one with none. The remaining tests fix the delivery rules
 * that subscribers rely on: duplicates, removal, changes made during a raise, and exceptions. Each
 * test creates a harness before it touches the hub.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Application;

[Collection(WorldCollection.Name)]
public sealed class EventsHolderTests
{
    /// <summary>
    /// Looked up at each use instead of being kept in a field, so a test works with the instance
    /// that is current at that moment.
    /// </summary>
    private static EventsHolder Hub => EventsHolder.Instance!;

    // Each raise operation, and how to hear exactly its own event.
    public static TheoryData<string> RaiseOperations => new(Wiring.Keys);

    /// <summary>
    /// Handlers for events with an argument mostly check its value before they report the call, so
    /// a raise that passes on the wrong value fails as well. The keys are also the theory data: a
    /// raise method added to the hub is tested only once it has an entry here.
    /// </summary>
    private static readonly Dictionary<string, (Action<EventsHolder, Action> Subscribe, Action<EventsHolder> Raise)> Wiring = new()
    {
        ["InvokeShoot"] = ((e, a) => e.OnShootStarted += a, e => e.InvokeShoot()),
        ["InvokeGoalkeeperInput"] = ((e, a) => e.OnGoalkeeperInputReceived += d => { Assert.Equal(PawnMoveDirection.Backward, d); a(); }, e => e.InvokeGoalkeeperInput(PawnMoveDirection.Backward)),
        ["InvokeForwardInput"] = ((e, a) => e.OnForwardInputReceived += a, e => e.InvokeForwardInput()),
        ["InvokeAITurn"] = ((e, a) => e.OnAITurnStarted += a, e => e.InvokeAITurn()),
        ["SetOffline"] = ((e, a) => e.SetOfflineEvent += a, e => e.SetOffline()),
        ["ServerError"] = ((e, a) => e.ServerErrorEvent += n => { Assert.Equal(21, n); a(); }, e => e.ServerError(21)),
        ["ServerDownloadStatus"] = ((e, a) => e.ServerDownloadStatusEvent += s => { Assert.Equal((ServerProvideDownloadIndicator.DataBase, 2), (s.Indicator, s.Index)); a(); },
            e => e.ServerDownloadStatus(new DownloadStatus(ServerProvideDownloadIndicator.DataBase, 2))),
        ["UpdateServerData"] = ((e, a) => e.UpdateServerDataEvent += s => { Assert.Equal(ServerDataUpdateStatus.End, s); a(); }, e => e.UpdateServerData(ServerDataUpdateStatus.End)),
        ["ServerProviderInitializeComplite"] = ((e, a) => e.ServerProviderInitializeCompliteEvent += a, e => e.ServerProviderInitializeComplite()),
        ["AddNewIdResponse"] = ((e, a) => e.AddNewIdResponseEvent += s => { Assert.Equal(ServerProviderResponseStatus.Done, s); a(); }, e => e.AddNewIdResponse(ServerProviderResponseStatus.Done)),
        ["ChangeCountryResponse"] = ((e, a) => e.ChangeCountryResponseEvent += s => { Assert.Equal(ServerProviderResponseStatus.Error, s); a(); }, e => e.ChangeCountryResponse(ServerProviderResponseStatus.Error)),
        ["SetRankingsResponse"] = ((e, a) => e.SetRankingsResponseEvent += s => { Assert.Equal(ServerProviderResponseStatus.Default, s); a(); }, e => e.SetRankingsResponse(ServerProviderResponseStatus.Default)),
        ["SetPlayerStatisticResponse"] = ((e, a) => e.SetPlayerStatisticResponseEvent += _ => a(), e => e.SetPlayerStatisticResponse(ServerProviderResponseStatus.Done)),
        ["ShowDownloadPanel"] = ((e, a) => e.ShowDownloadPanelEvent += a, e => e.ShowDownloadPanel()),
        ["ShowCriticalPanel"] = ((e, a) => e.ShowCriticalPanelEvent += a, e => e.ShowCriticalPanel()),
        ["ReloadSeasonFinalData"] = ((e, a) => e.ReloadSeasonFinalDataEvent += a, e => e.ReloadSeasonFinalData()),
        ["LocalizationIsLoad"] = ((e, a) => e.LocalizationIsLoadEvent += a, e => e.LocalizationIsLoad()),
    };

    [Theory]
    [MemberData(nameof(RaiseOperations))]
    public void Each_raise_reaches_its_own_event_only(string operation)
    {
        using var h = new Harness();
        var heard = new List<string>();
        // Listens to all the events in the table, not just the one under test, so a raise that
        // reaches a second event adds a second name.
        foreach (var (name, wiring) in Wiring) wiring.Subscribe(Hub, () => heard.Add(name));

        Wiring[operation].Raise(Hub);

        // A list of exactly one name proves three things: the right event was heard, it was heard
        // once, and the others stayed silent.
        Assert.Equal(new[] { operation }, heard);
    }

    [Theory]
    [MemberData(nameof(RaiseOperations))]
    public void Raising_with_no_subscriber_is_silent(string operation)
    {
        using var h = new Harness();
        // An event without subscribers is null in C#, so a raise that called it directly would
        // throw here.
        Assert.Null(Record.Exception(() => Wiring[operation].Raise(Hub)));
        Assert.Empty(h.Logs.Entries);
    }

    [Fact]
    public void A_twice_added_subscriber_is_called_twice_and_one_removal_leaves_one_call()
    {
        using var h = new Harness();
        var calls = 0;
        // Being one local function, it gives equal delegates at each use, which is what lets the
        // removal below find it.
        void Handler(ServerProviderResponseStatus _) => calls++;
        Hub.SetRankingsResponseEvent += Handler;
        Hub.SetRankingsResponseEvent += Handler;

        Hub.SetRankingsResponse(ServerProviderResponseStatus.Done);
        Assert.Equal(2, calls);

        Hub.SetRankingsResponseEvent -= Handler;
        Hub.SetRankingsResponse(ServerProviderResponseStatus.Done);
        // One removal takes away one of the two entries, so the second raise adds a single call: 2
        // + 1 = 3.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Removing_a_subscriber_never_added_leaves_the_list_unchanged()
    {
        using var h = new Harness();
        var order = new List<int>();
        Hub.ShowDownloadPanelEvent += () => order.Add(1);
        Hub.ShowDownloadPanelEvent += () => order.Add(2);
        // This lambda is a new delegate that equals neither of the two above, so the removal finds
        // no match and does nothing.
        Hub.ShowDownloadPanelEvent -= () => order.Add(3);

        Hub.ShowDownloadPanel();

        Assert.Equal(new[] { 1, 2 }, order);
    }

    [Fact]
    public void A_raise_walks_the_list_as_it_was_when_it_began()
    {
        using var h = new Harness();
        var order = new List<string>();
        void Late() => order.Add("late");
        // Changes the subscriber list from inside a raise: it takes itself off and puts Late at
        // the end.
        void SelfRemoving()
        {
            order.Add("self");
            Hub.ServerProviderInitializeCompliteEvent -= SelfRemoving;
            Hub.ServerProviderInitializeCompliteEvent += Late;
        }
        Hub.ServerProviderInitializeCompliteEvent += SelfRemoving;
        Hub.ServerProviderInitializeCompliteEvent += () => order.Add("after");

        Hub.ServerProviderInitializeComplite();
        // Delegates are immutable, so the running raise keeps its old list. "after" is still
        // called and Late is not.
        Assert.Equal(new[] { "self", "after" }, order);

        order.Clear();
        Hub.ServerProviderInitializeComplite();
        // The second raise sees the changed list, where Late comes behind the subscriber that was
        // there before it.
        Assert.Equal(new[] { "after", "late" }, order);
    }

    [Fact]
    public void A_failing_subscriber_stops_the_raise_and_the_failure_reaches_the_raiser()
    {
        using var h = new Harness();
        var later = false;
        // Subscribed first, so it throws before the second handler gets its turn.
        Hub.ServerErrorEvent += _ => throw new InvalidOperationException("screen broke");
        Hub.ServerErrorEvent += _ => later = true;

        // Assert.Throws accepts only this exact type, so the exception must arrive unwrapped at
        // the code that raised the event.
        var thrown = Assert.Throws<InvalidOperationException>(() => Hub.ServerError(2));

        Assert.Equal("screen broke", thrown.Message);
        Assert.False(later);
    }
}
