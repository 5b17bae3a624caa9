/*
 * Checks how the career map moves: by one finger, by gliding after a fast release and by a direct
 * scroll, all held between its bottom and its season's top marker. Tests open the map with one
 * completed task, feed touches through the harness and read the map's height, which is 0 at rest
 * and falls below zero as higher tasks come into view. Touches take effect only when a frame runs,
 * so each move is followed by one. The last test checks the separate scrolling camera without
 * booting the game.
 */
using System.Numerics;
using SetPiece.Content.Menus;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.CareerScreens;

/// <summary>The career map moved by the finger and by its automatic scrolls, within its season's bounds.</summary>
[Collection(WorldCollection.Name)]
public sealed class MapScrollingTests
{
    private const string Map = "UIController(Clone)/CareerMapScreen";

    // The first season's top marker lies this far above the screen's top edge while the map rests at its bottom.
    private const float Travel = CareerMapScreenBuilder.SeasonHeight - 1920f;

    private static CareerMapScreen Open(Harness h)
    {
        new GameBoot(h, firstLaunch: false).ToMenu();
        var holder = ArcadeCareer.Instance!.ArcadeDataHolder;
        // One completed task keeps the map within the first season, whose top marker is then the
        // upper bound in these tests.
        holder.ProgressData = new List<ArcadeCareerProgressData> { new() { TaskId = 0, Result = 3, IsCompleted = true } };
        Ui.Click("UIController(Clone)/Start/Tabs/Career");
        Ui.Click("UIController(Clone)/Start/CareerPanel/GoToCareer");
        h.Frames(3);
        return GameBoot.Screen<CareerMapScreen>();
    }

    private static float MapY() => Ui.Find($"{Map}/Map")!.Transform.Position.Y;

    [Fact]
    public void The_map_follows_one_finger_and_refuses_a_whole_move_past_its_bottom()
    {
        using var h = new Harness();
        Open(h);
        Assert.Equal(0f, MapY());

        h.Swipe(new Vector2(540f, 700f), new Vector2(540f, 900f), 0.3f); // up: the bottom would leave the screen's bottom
        Assert.Equal(0f, MapY());

        // The finger is driven by hand to stay down between moves. From 1000 to 700 puts the map
        // at -300, and back to 800 at -200. Going on to 1100 would give +100, and the map stays at
        // -200 instead of being cut to 0.
        var finger = h.Touches.Press(new Vector2(540f, 1000f));
        h.Frame();
        h.Touches.Move(finger, new Vector2(540f, 700f));
        h.Frame();
        Assert.Equal(-300f, MapY(), 0.01f);
        h.Touches.Move(finger, new Vector2(540f, 800f)); // back up by 100: allowed, the bottom is still below the edge
        h.Frame();
        Assert.Equal(-200f, MapY(), 0.01f);
        h.Touches.Move(finger, new Vector2(540f, 1100f)); // 300 more would pass the bottom: not even partly
        h.Frame();
        Assert.Equal(-200f, MapY(), 0.01f);
        h.Touches.Release(finger);
        h.Frames(2);
    }

    [Fact]
    public void A_fast_release_glides_on_ever_slower_until_the_season_s_top_bound()
    {
        using var h = new Harness();
        var map = Open(h);
        // 400 pixels in a tenth of a second is fast enough for the map to keep moving once the
        // finger is up.
        h.Swipe(new Vector2(540f, 1500f), new Vector2(540f, 1100f), 0.1f);
        Assert.True(map.Scroller!.Gliding);

        var steps = new List<float>();
        var last = MapY();
        for (var frame = 0; frame < 600; frame++)
        {
            h.Frame();
            // The map moves down, so its height falls; last minus current makes a step in that
            // direction positive.
            steps.Add(last - MapY());
            last = MapY();
        }
        // Takes steps up to the first frame without movement. The check after it wants each one
        // strictly smaller than the one before, so a steady speed would fail too.
        var moving = steps.TakeWhile(s => s > 0f).ToList();
        Assert.True(moving.Count > 3, "the map did not glide");
        Assert.All(moving.Zip(moving.Skip(1)), p => Assert.True(p.Second < p.First, $"step {p.Second} after {p.First}"));
        var marker = Ui.Find($"{Map}/Map/Season0/TopMarker")!.Transform.Position.Y;
        // The marker comes down towards the screen's top edge at 1920 and may stop short of it by
        // about one last step, but must not pass below it.
        Assert.InRange(marker, 1920f, 1920f + moving[^1] + 1f); // stopped by the bound, not beyond it
        Assert.True(MapY() >= -Travel);
    }

    [Fact]
    public void Two_fingers_never_move_the_map()
    {
        using var h = new Harness();
        Open(h);
        var a = h.Touches.Press(new Vector2(400f, 1200f));
        var b = h.Touches.Press(new Vector2(700f, 1200f));
        h.Frame();
        // Both fingers go down 400 pixels together, a move the map would follow with one finger,
        // so staying at 0 is due to the second touch.
        for (var i = 1; i <= 10; i++)
        {
            h.Touches.Move(a, new Vector2(400f, 1200f - 40f * i));
            h.Touches.Move(b, new Vector2(700f, 1200f - 40f * i));
            h.Frame();
        }
        h.Touches.Release(a);
        h.Touches.Release(b);
        h.Frames(3);
        Assert.Equal(0f, MapY());
    }

    [Fact]
    public void An_instant_scroll_past_the_season_stops_with_its_top_on_the_screen_s_top_edge_and_markers_past_the_end_take_the_last()
    {
        using var h = new Harness();
        var map = Open(h);
        // No frame runs between the call and the check, so the jump is immediate. Unlike a
        // finger's move, one that is too long is cut to the bound and not refused.
        map.Scroller!.ScrollToTaskView(5000f, momentum: true);
        Assert.Equal(-Travel, MapY(), 0.01f);

        map.Scroller.SetCurrentChecker(CareerMapScreenBuilder.Seasons + 4);
        Assert.Same(Ui.Find($"{Map}/Map/Season{CareerMapScreenBuilder.Seasons - 1}/TopMarker")!.Transform, map.Scroller.CurrentChecker);
    }

    [Fact]
    public void The_scrolling_camera_s_top_is_bounded_by_its_map_height_less_half_the_view_width()
    {
        using var h = new Harness();
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Transform.Position = new Vector3(0f, 30f, -10f);
        var scroll = new SceneObject("Scroll").AddComponent<ScrollZoomCamera>();
        scroll.CurrentMaxUnitId = 1;
        // One frame lets the new component start up before its static instance and initial state
        // are read.
        h.Frame();
        Assert.Same(scroll, ScrollZoomCamera.Instance);
        Assert.False(scroll.CanScroll);
        // Scrolling is off at first, so without this line the swipes would leave the camera where
        // it is.
        scroll.CanScroll = true;

        // Four long swipes and 200 frames of gliding are meant to overshoot, so that the final
        // height shows the bound and not the swipe length.
        for (var i = 0; i < 4; i++) h.Swipe(new Vector2(540f, 1700f), new Vector2(540f, 300f), 0.1f);
        h.Frames(200);

        // Half the view height times the screen's width over height: 5 × 1080 / 1920 = 2.8125, so
        // the camera must stop at 44.1875.
        var halfWidth = 5f * 1080f / 1920f;
        Assert.Equal(47f - halfWidth, camera.Transform.Position.Y, 0.001f);
    }
}
