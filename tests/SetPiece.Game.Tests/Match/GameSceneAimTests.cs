using System.Numerics;
using SetPiece.Autoplay;
using SetPiece.Platform.Logging;

namespace SetPiece.Game.Tests.Match;

/// <summary>The swipe bot's kicks under the shipped match scene's own camera, placed behind the ball as at a turn's start.</summary>
[Collection(WorldCollection.Name)]
public sealed class GameSceneAimTests
{
    // How far from its aim a planned kick may cross the goal line.
    private const float Tolerance = 0.05f;

    public static TheoryData<float, float, float, float, float, float> Kicks => new()
    {
        // spot x, spot z, aim x, aim y, power, curl
        { 0f, -22f, -3.2f, 2.1f, 0.85f, 0f },
        { 0f, -22f, 3.2f, 2.1f, 0.85f, 0f },
        { 0f, -22f, 0f, 1.2f, 0.7f, 0f },
        { -12f, -26f, 2.8f, 1.9f, 0.85f, 0f },
        { -12f, -26f, -3.3f, 0.4f, 0.9f, 0.5f },
        { 16f, -19f, 3.3f, 0.4f, 0.8f, -0.4f },
        { 16f, -19f, 0f, 2.25f, 0.95f, 0.8f },
        { 5f, -32f, -3.0f, 1.8f, 1f, -1f },
        { -6f, -18f, 3.0f, 0.8f, 0.6f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void A_kick_planned_for_an_aim_crosses_the_goal_line_there(float x, float z, float aimX, float aimY, float power, float curl)
    {
        using var w = new GameSceneShotWorld();
        w.SetUp(x, z);
        var aim = new Vector3(aimX, aimY, 0f);

        var path = SwipeBot.PathFor(w.Strike, aim, power, curl, GameSceneShotWorld.FrameLength);
        Assert.NotEmpty(path);
        var crossed = w.Kick(path);

        Assert.NotNull(crossed);
        Assert.InRange(Vector2.Distance(new Vector2(crossed!.Value.X, crossed.Value.Y), new Vector2(aimX, aimY)), 0f, Tolerance);
    }

    [Theory]
    [InlineData(12f, 1f)]
    [InlineData(-14f, 0.5f)]
    [InlineData(0f, 9f)]
    public void An_aim_no_swipe_on_the_screen_reaches_gets_no_swipe_and_says_so(float aimX, float aimY)
    {
        using var w = new GameSceneShotWorld();
        w.SetUp(0f, -22f);

        var path = SwipeBot.PathFor(w.Strike, new Vector3(aimX, aimY, 0f), 0.85f, 0f, GameSceneShotWorld.FrameLength);

        Assert.Empty(path);
        Assert.Contains(w.H.Logs.Lines(LogLevel.Warning), l => l.Contains("cannot be swiped"));
    }
}
