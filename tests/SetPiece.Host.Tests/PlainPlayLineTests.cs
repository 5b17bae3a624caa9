/*
 * Checks PlainPlayLine.Read against HostProgram.ParsePlay, which supplies the expected value at
 * run time, so no row spells out its options. Read may answer null for a line it does not take.
 * The first theory accepts that null and compares only real answers, while the second demands an
 * answer for a few common lines, so a reader that declined everything would still fail.
 */
namespace SetPiece.Host.Tests;

/// <summary>The play lines read without the parser must be read exactly as the parser reads them.</summary>
public sealed class PlainPlayLineTests
{
    /// <summary>The usual lines, and neighbours of them that differ in one way the parser cares about.</summary>
    public static TheoryData<string> Lines => new()
    {
        "play",
        "play --bot --mode freekick --matches 100",
        "play --bot --mode mixed --matches 500 --seed 2 --verbose",
        "play --verbose --matches 3 --bot",
        "play --data /tmp/x --shipped /tmp/y --frames 0",
        "play --frames 3 --offline --seed 0",
        "play --interactive --data d",
        "play --seed 007",
        "play --bot --bot",
        "play --bot true",
        "play --bot false --seed 3",
        "play --seed=5",
        "play --seed:5",
        "play --seed -1",
        "play --seed +5",
        "play --seed 99999999999",
        "play --bot --matches 0",
        "play --mode cup",
        "play --bot --mode Cup",
        "play --bot --mode nope",
        "play --seed 1 --seed 2",
        "play --data a --data b",
        "play --data",
        "play --data --bot",
        "play --data -x",
        "play --data @x",
        "play --data play",
        "play extra",
        "play --BOT",
        "play --set a=b",
        "play --server http://localhost:5000/api/",
        "play --offline --server http://localhost:5000/api/",
        "play --interactive --bot",
        "play --help",
        "play -- --bot",
        "[diagram] play",
        "manifest",
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_read_plainly_means_what_the_parser_makes_of_it(string line)
    {
        // Splitting on single spaces stands in for a shell: "play --seed=5" gives two arguments,
        // "play --seed 5" three. Quotes are not understood, and a doubled space would add an empty
        // argument.
        var args = line.Split(' ');
        // A null ends the test as passed without calling the parser, so a row here does not prove
        // that its line is read plainly.
        if (PlainPlayLine.Read(args) is { } plain) Assert.Equal(HostProgram.ParsePlay(args), plain);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("play --bot --mode freekick --matches 100")]
    [InlineData("play --bot --mode mixed --matches 500 --seed 2 --data /tmp/d --verbose")]
    [InlineData("play --frames 600 --shipped s --offline")]
    public void The_usual_lines_are_read_plainly(string line)
    {
        var args = line.Split(' ');
        // Null is a failure here, unlike in the theory above.
        Assert.NotNull(PlainPlayLine.Read(args));
        Assert.Equal(HostProgram.ParsePlay(args), PlainPlayLine.Read(args));
    }
}
