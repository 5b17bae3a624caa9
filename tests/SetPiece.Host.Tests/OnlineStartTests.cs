using System.Text.RegularExpressions;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Backend;
using SetPiece.Platform.Network;

namespace SetPiece.Host.Tests;

/// <summary>
/// Online matches at the terminal against the back-end inside the program, which stops at a chosen moment: a match
/// that cannot start costs nothing, and a lost connection before the first kick counts no defeat.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class OnlineStartTests
{
    /// <summary>
    /// The back-end inside the program as a person's network sees it: while stopped, every request to it (the probe
    /// too) finds nobody; <see cref="StopWhen"/> stops it at the moment a request is sent.
    /// </summary>
    private sealed class BackendSwitch(IWebTransport next) : IWebTransport
    {
        public bool Stopped { get; set; }
        public Func<WebRequest, bool>? StopWhen { get; set; }

        /// <summary>Answers a request in the back-end's place when it gives a text.</summary>
        public Func<WebRequest, string?>? AnswerWith { get; set; }

        public void Send(WebRequest request, Action<WebResult> finished)
        {
            if (!Stopped && StopWhen?.Invoke(request) == true) Stopped = true;
            if (Stopped) finished(WebResult.Failure("Cannot connect to destination host"));
            else if (AnswerWith?.Invoke(request) is { } answer) finished(WebResult.Success(answer));
            else next.Send(request, finished);
        }
    }

    /// <summary>
    /// Types the moves in turn: a command, a button's label in quotes looked up on the last screen printed, or a step
    /// done to the back-end at that moment. Once they are used up it types nothing more, which ends the session.
    /// </summary>
    private sealed class Session(StringWriter output, IEnumerable<object> moves) : TextReader
    {
        private readonly Queue<object> _moves = new(moves);

        public BackendSwitch? Backend { get; private set; }

        public override string? ReadLine()
        {
            // The run has put its back-end in place by the first question.
            Backend ??= InstallSwitch();
            while (_moves.TryDequeue(out var move))
            {
                if (move is Action<BackendSwitch> step)
                {
                    step(Backend);
                    continue;
                }
                var typed = (string)move;
                return typed.StartsWith('"') ? TerminalScreen.Button(output.ToString(), typed.Trim('"')) : typed;
            }
            return null;
        }

        private static BackendSwitch InstallSwitch()
        {
            var s = new BackendSwitch(WebRequest.Transport);
            WebRequest.Transport = s;
            return s;
        }
    }


    private static (string Out, string Errors) Play(string data, params object[] moves)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = HostProgram.Run(["play", "--interactive", "--seed", "7", "--data", data], output, errors, new Session(output, moves));
        Assert.True(code == 0, output + "\n" + errors);
        return (output.ToString(), errors.ToString());
    }

    private static readonly Action<BackendSwitch> Stop = b => b.Stopped = true;
    private static readonly Action<BackendSwitch> Restart = b => b.Stopped = false;

    private static bool IsStake(WebRequest r) => r.FormValue?.Contains("\"ranking\":-20", StringComparison.Ordinal) == true;

    // The back-end holds less than the game thought (its points were spent elsewhere): it does not take the stake.
    private static Action<BackendSwitch> RefuseStake => b => b.AnswerWith = r => IsStake(r)
        ? $"{{\"error\":0,\"playerRanking\":0,\"teamRanking\":0,\"refused\":\"a price of 20 points is more than the player's 0\",\"reportKey\":\"{Regex.Match(r.FormValue!, "\"reportKey\":\"([^\"]*)\"").Groups[1].Value}\"}}"
        : null;

    private static Action<BackendSwitch> StopAtStake => b => b.StopWhen = r => r.FormValue?.Contains("\"ranking\":-20", StringComparison.Ordinal) == true;

    // A fresh player at the start screen's ONLINE tab, short of the stake.
    private static readonly object[] ToOnline = ["\"Close\"", "\"SELECT\"", "\"ONLINE\""];

    public sealed record Moment(string Name, object[] Moves, string Said, string? Shown)
    {
        public override string ToString() => Name;
    }

    private const string NoInternet = "NO INTERNET: ONLINE MODES ARE OFF";

    /// <summary>The moments the back-end stops at, each with the line that says what became of the stake.</summary>
    public static readonly TheoryData<Moment> Moments =
    [
        // Found gone by the search: the opponent who comes is turned away before any stake.
        new("before the tap on FREE KICKS", [.. ToOnline, Stop, "\"FREE KICKS\"", "\"WATCH VIDEO\""],
            "the online match cannot start, as the back-end does not answer: no stake is taken", null),
        // The stake never reaches it and waits: the match's first probe finds it gone.
        new("as the stake is sent", [.. ToOnline, StopAtStake, "\"FREE KICKS\"", "\"WATCH VIDEO\"", "wait 5", "\"OK\""],
            "the stake of 20 points, still waiting for the back-end, is dropped: its match never started", InteractivePlay.CalledOffLine),
        // The stake was taken; the connection goes at the first turn, before the kick.
        new("at the first turn", [.. ToOnline, "\"FREE KICKS\"", "\"WATCH VIDEO\"", Stop, "wait 5", "wait 5", "\"OK\""],
            "the stake of 20 points is given back: its match never started", InteractivePlay.CalledOffLine),
    ];

    /// <summary>
    /// Whenever the back-end goes before the first kick, the player ends where they began with the video's 20 points:
    /// no stake and no defeat, on the screen, in what waits for the back-end and, once it answers at the next start,
    /// in its own record. The start screen then has the online modes off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void A_match_the_back_end_is_gone_for_before_its_first_kick_costs_nothing(Moment moment)
    {
        using var data = new TempFolder();
        var (output, errors) = Play(data.Path, moment.Moves);

        Assert.Single(errors.Split('\n'), l => l.Contains(moment.Said, StringComparison.Ordinal));
        if (moment.Shown is { } line) Assert.Contains("\n" + line + "\n", output);
        Assert.DoesNotMatch(@"\((won|lost|drawn)\)", output);
        Assert.DoesNotContain("0-3", output);
        var last = output[output.LastIndexOf("screen: ", StringComparison.Ordinal)..];
        Assert.StartsWith("screen: SET PIECE", last);
        Assert.Contains(NoInternet, last);
        Assert.Contains("rating \"20\"", last);

        // The next start finds the back-end and hands it what waited.
        Play(data.Path);
        using var backend = BackendService.Open(Path.Combine(data.Path, GameRun.LocalBackendFile), () => DateTime.MinValue);
        Assert.Equal(20, backend.State.Players[^1].Ranking);
    }

    /// <summary>Turned off by a back-end found gone, the online modes come back by themselves once it answers again.</summary>
    [Fact]
    public void The_online_modes_stay_off_while_the_back_end_is_gone_and_open_once_it_answers()
    {
        using var data = new TempFolder();
        var (output, _) = Play(data.Path, [.. ToOnline, Stop, "\"FREE KICKS\"", "\"WATCH VIDEO\"", "wait 15", "screen", Restart, "wait 12", "screen"]);

        var screens = output.Split("screen: ")[^2..];
        Assert.Contains(NoInternet, screens[0]);
        Assert.Contains("\"ONLINE\" (disabled)", screens[0]);
        Assert.DoesNotContain(NoInternet, screens[1]);
        Assert.Matches(@"\[\d+\] \[ \] ""ONLINE""", screens[1]);
    }

    /// <summary>
    /// Points paid while the back-end is gone reach it once it answers again, before the stake that follows them; the
    /// back-end's total is then what the lines add up to: +20 for the video, -20 for the stake, +20 for the stake back.
    /// </summary>
    [Fact]
    public void Points_paid_while_the_back_end_is_gone_reach_it_when_it_answers_again_ahead_of_the_stake()
    {
        using var data = new TempFolder();
        var (output, errors) = Play(data.Path, [.. ToOnline, Stop, "\"FREE KICKS\"", "\"WATCH VIDEO\"", "wait 5", Restart, "wait 30", "screen", "\"ONLINE\"",
            "\"FREE KICKS\"", "wait 5", "background", "resume", "\"OK\"", "\"GET THE STAKE BACK\"", "wait 5", "screen"]);

        Assert.DoesNotContain("did not take", errors);
        Assert.Contains("\"DEFEAT\"", output);
        var last = output[output.LastIndexOf("screen: ", StringComparison.Ordinal)..];
        Assert.StartsWith("screen: SET PIECE", last);
        Assert.Contains("rating \"20\"", last);
        using (var backend = BackendService.Open(Path.Combine(data.Path, GameRun.LocalBackendFile), () => DateTime.MinValue))
            Assert.Equal(20, backend.State.Players[^1].Ranking);

        // Nothing waits for the next start: it finds the back-end with the same total.
        Play(data.Path);
        using var again = BackendService.Open(Path.Combine(data.Path, GameRun.LocalBackendFile), () => DateTime.MinValue);
        Assert.Equal(20, again.State.Players[^1].Ranking);
    }

    /// <summary>A stake the back-end did not take is no stake: the defeat offers nothing to get back, and nothing is paid for it.</summary>
    [Fact]
    public void A_stake_the_back_end_refused_offers_no_stake_back_after_the_defeat()
    {
        using var data = new TempFolder();
        var (output, errors) = Play(data.Path, [.. ToOnline, RefuseStake, "\"FREE KICKS\"", "\"WATCH VIDEO\"", "wait 5", "background", "resume", "\"OK\"", "screen"]);

        Assert.Single(errors.Split('\n'), l => l.Contains("did not take -20 points", StringComparison.Ordinal));
        var panel = output[output.LastIndexOf("screen: DEFEAT", StringComparison.Ordinal)..];
        Assert.DoesNotContain("GET THE STAKE BACK", panel);
        Assert.Contains("\"CONTINUE\"", panel);
    }
}
