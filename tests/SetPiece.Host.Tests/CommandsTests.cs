/*
 * Checks Commands.Parse, which turns one typed line into a pair of command and error. One table
 * gives lines that must parse, each with the exact command expected; the other gives lines that
 * must be refused, each with the start of its message. Together the two theories hold the parser
 * to filling one half of the pair and leaving the other null.
 */
using System.Numerics;

namespace SetPiece.Host.Tests;

/// <summary>The commands of interactive play, read from what a person types.</summary>
public sealed class CommandsTests
{
    /// <summary>
    /// Parameters left out of an expected command keep their defaults, so a parser that sets
    /// something extra fails the comparison. The rows also fix that a bare number is a tap, that
    /// letter case and outer spaces don't matter, and that left is negative. After shoot come aim,
    /// power and curl in that order: "shoot -1.5,2.1 1 0.25" has power 1 and curl 0.25, and without
    /// a power DefaultPower is used.
    /// </summary>
    public static TheoryData<string, PlayerCommand> Good => new()
    {
        { "3", new PlayerCommand(CommandKind.Tap, Button: 3) },
        { "tap 12", new PlayerCommand(CommandKind.Tap, Button: 12) },
        { "shoot top-left", new PlayerCommand(CommandKind.Shoot, Aim: new Vector2(-2.9f, 1.9f), Power: Commands.DefaultPower) },
        { "SHOOT bottom-right 0.5 -1", new PlayerCommand(CommandKind.Shoot, Aim: new Vector2(2.9f, 0.4f), Power: 0.5f, Curl: -1f) },
        { "shoot -1.5,2.1 1 0.25", new PlayerCommand(CommandKind.Shoot, Aim: new Vector2(-1.5f, 2.1f), Power: 1f, Curl: 0.25f) },
        { "keeper left", new PlayerCommand(CommandKind.Keeper, Side: -1) },
        { "keeper stop", new PlayerCommand(CommandKind.Keeper, Side: 0) },
        { "keeper right 3", new PlayerCommand(CommandKind.Keeper, Side: 1, Presses: 3) },
        { "defend right", new PlayerCommand(CommandKind.Defend, Side: 1) },
        { "defend wait", new PlayerCommand(CommandKind.Defend, Side: 0) },
        { "move 0.5,-1", new PlayerCommand(CommandKind.Move, Push: new Vector2(0.5f, -1f)) },
        { "wait 2.5", new PlayerCommand(CommandKind.Wait, Seconds: 2.5f) },
        { "wait", new PlayerCommand(CommandKind.Wait) },
        { "  background ", new PlayerCommand(CommandKind.Background) },
        { "resume", new PlayerCommand(CommandKind.Resume) },
        { "screen", new PlayerCommand(CommandKind.Screen) },
        { "screen --tree", new PlayerCommand(CommandKind.Screen, Tree: true) },
        { "scroll Down", new PlayerCommand(CommandKind.Scroll, Direction: SetPiece.Autoplay.ScrollDirection.Down) },
        { "scroll left", new PlayerCommand(CommandKind.Scroll, Direction: SetPiece.Autoplay.ScrollDirection.Left) },
        { "shoot center", new PlayerCommand(CommandKind.Shoot, Aim: new Vector2(0f, 1.2f), Power: Commands.DefaultPower) },
        { "help", new PlayerCommand(CommandKind.Help) },
        { "quit", new PlayerCommand(CommandKind.Quit) },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Each_command_is_read_with_its_arguments(string line, PlayerCommand expected)
    {
        var (command, error) = Commands.Parse(line);
        // The error is checked before the command, so a refused line fails by showing the parser's
        // own message.
        Assert.Null(error);
        Assert.Equal(expected, command);
    }

    /// <summary>
    /// The second value is only the beginning of the message, so the list of allowed forms may go
    /// on after it. NaN has its own row because every ordered comparison with it is false, and a
    /// check that only rejects values below 0 or above 1 would let it in. "keeper stop 2" is
    /// refused because a number of presses goes only with left or right.
    /// </summary>
    [Theory]
    [InlineData("", "an empty line; commands:")]
    [InlineData("kick left", "unknown command 'kick'; commands:")]
    [InlineData("0", "'0' is not a button number")]
    [InlineData("tap", "tap takes one button number")]
    [InlineData("tap two", "'two' is not a button number")]
    [InlineData("shoot", "shoot takes an aim")]
    [InlineData("shoot middle", "'middle' is not an aim: top-left, left")]
    [InlineData("shoot 9,1", "the aim 9,1 is off the goal mouth")]
    [InlineData("shoot left 1.5", "the power '1.5' is not a number 0..1")]
    [InlineData("shoot left NaN", "the power 'NaN' is not a number 0..1")]
    [InlineData("shoot left 0.5 -2", "the curl '-2' is not a number -1..1")]
    [InlineData("keeper up", "'up' is not a side: keeper left|right|stop")]
    [InlineData("keeper left 0", "'0' is not a number of presses 1..10: keeper left|right [N]")]
    [InlineData("keeper stop 2", "keeper takes one side: keeper left|right|stop")]
    [InlineData("defend stop", "'stop' is not a side: defend left|right|wait")]
    [InlineData("move 2,0", "the push 2,0 is out of -1..1")]
    [InlineData("move 0,0", "move 0,0 pushes nowhere")]
    [InlineData("move up", "move takes one push")]
    [InlineData("wait -1", "'-1' is not a number of seconds")]
    [InlineData("wait 9999", "'9999' is not a number of seconds")]
    [InlineData("wait 1 2", "wait takes the seconds or nothing: wait [SECONDS]")]
    [InlineData("quit now", "'quit' takes nothing after it")]
    [InlineData("scroll", "scroll takes one direction: scroll up|down|left|right")]
    [InlineData("scroll sideways", "'sideways' is not a direction: scroll up|down|left|right")]
    [InlineData("screen tree", "screen takes nothing or --tree")]
    public void A_wrong_command_gets_one_line_saying_what_is_wrong_and_what_is_allowed(string line, string start)
    {
        var (command, error) = Commands.Parse(line);
        // A refused line must give no command at all, not a half-filled one.
        Assert.Null(command);
        Assert.StartsWith(start, error);
        // The message has to stay on one line, even where it lists the commands. The
        // null-forgiving mark holds because StartsWith has already failed on a null error.
        Assert.DoesNotContain('\n', error!);
    }
}
