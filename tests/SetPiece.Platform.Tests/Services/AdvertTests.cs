/*
 * Checks two advert services, VideoAdverts and AdvertService, whose results arrive through
 * callbacks while the harness steps time. A test initializes the service, asks for a video,
 * advances frames or real seconds and then compares what the callbacks collected. Outcome and
 * HasFill decide how a video advert ends and are set before the show they are meant for.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Services;

[Collection(WorldCollection.Name)]
public sealed class AdvertTests
{
    [Theory]
    [InlineData(VideoAdvertResult.Finished)]
    [InlineData(VideoAdvertResult.Skipped)]
    [InlineData(VideoAdvertResult.Failed)]
    public void A_rewarded_video_plays_for_a_few_seconds_of_real_time_and_ends_as_the_test_chose(VideoAdvertResult outcome)
    {
        using var h = new Harness();
        VideoAdverts.Outcome = outcome;
        Assert.False(VideoAdverts.IsReady("rewardedVideo"));

        VideoAdverts.Initialize("game-1", testMode: false);
        // Initialization takes effect in the next frame, not within the call.
        Assert.False(VideoAdverts.IsInitialized);
        h.Frame();
        Assert.True(VideoAdverts.IsReady("rewardedVideo"));

        var results = new List<VideoAdvertResult>();
        h.Runtime.Clock.TimeScale = 0f; // a paused match: the advert still ends
        VideoAdverts.Show("rewardedVideo", results.Add);
        Assert.False(VideoAdverts.IsReady("rewardedVideo"));
        // The two waits bracket the end of the video: nothing may arrive 0.1 s before PlaySeconds,
        // and the result must be there 0.1 s after.
        h.RealSeconds(VideoAdverts.PlaySeconds - 0.1f);
        Assert.Empty(results);
        h.RealSeconds(0.2f);

        Assert.Equal([outcome], results);
        Assert.Equal([new VideoAdvertShow("rewardedVideo", outcome)], VideoAdverts.Shows);
        Assert.True(VideoAdverts.IsReady("rewardedVideo"));
    }

    [Theory]
    [InlineData("no fill")]
    [InlineData("no game id")]
    public void Without_an_advert_to_show_a_show_fails_in_the_next_frame(string why)
    {
        using var h = new Harness();
        if (why == "no fill") VideoAdverts.HasFill = false;
        VideoAdverts.Initialize(why == "no game id" ? "" : "game-1", testMode: true);
        h.Frame();
        var results = new List<VideoAdvertResult>();

        VideoAdverts.Show("rewardedVideo", results.Add);
        // One frame is enough, because a failed show does not wait for PlaySeconds.
        h.Frame();

        Assert.Equal([VideoAdvertResult.Failed], results);
        // Both cases fail alike but differ here: without fill the service is initialized and has
        // nothing to show, while an empty game id keeps it from initializing.
        Assert.Equal(why == "no fill", VideoAdverts.IsInitialized);
        if (why == "no game id") Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.Contains("no game id"));
    }

    [Fact]
    public void The_advertising_service_reports_ready_loads_a_rewarded_video_and_closes_it_after_it_played()
    {
        using var h = new Harness();
        var heard = new List<string>();
        AdvertService.Initialize(status => heard.Add("init " + status));
        var video = AdvertService.LoadRewardedVideo("ca-unit-1");
        // Handlers can be attached after the load call because Loaded is raised in a later frame.
        video.Loaded += v => heard.Add("loaded " + v.UnitId);
        video.Closed += v => heard.Add("closed " + v.UnitId);
        video.Show(); // not loaded yet: nothing happens
        h.Frame();
        Assert.Equal(["init Ready", "loaded ca-unit-1"], heard);
        Assert.True(video.IsLoaded);

        video.Show();
        // The first Show uses up the loaded video, so this one is turned away and the video plays
        // only once.
        video.Show();
        h.RealSeconds(AdvertService.PlaySeconds + 0.1f);

        Assert.Equal(["init Ready", "loaded ca-unit-1", "closed ca-unit-1"], heard);
        Assert.Equal(1, video.TimesShown);
        Assert.False(video.IsLoaded);
        // One warning comes from the Show before loading, the other from the second of the two in
        // a row.
        Assert.Equal(2, h.Logs.Lines(LogLevel.Warning).Count(l => l.Contains("is not loaded")));
    }

    [Fact]
    public void A_video_without_a_unit_id_never_loads()
    {
        using var h = new Harness();
        var video = AdvertService.LoadRewardedVideo("");
        // A video with a unit id loads within a single frame, so three are ample.
        h.Frames(3);
        Assert.False(video.IsLoaded);
        Assert.Contains(h.Logs.Lines(LogLevel.Warning), l => l.Contains("no advert unit id"));
    }
}
