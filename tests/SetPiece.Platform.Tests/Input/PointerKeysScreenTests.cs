/*
 * Drives the input system through the harness's scripted touches and reads the result back through
 * the static Input and Screen members. Pointer, key and screen requests are made between frames,
 * and the tests then check which frame reports each press, hold and release. The last test swaps
 * in a different input source, and two tests end with a runtime reset that must bring the defaults
 * back.
 */
using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Testing;
using Inputs = SetPiece.Platform.Input.Input;

namespace SetPiece.Platform.Tests.Input;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because input and
/// screen state is read through static members.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class PointerKeysScreenTests
{
    /// <summary>
    /// Packs the three button queries into one string, so a press frame reads "down held", a later
    /// one "held" and the release frame "free up".
    /// </summary>
    private static string Pointer(int button = 0) =>
        (Inputs.GetPointerDown(button) ? "down " : "") + (Inputs.GetPointer(button) ? "held" : "free") + (Inputs.GetPointerUp(button) ? " up" : "");

    [Fact]
    public void The_first_touch_drives_the_pointer_as_on_a_phone()
    {
        using var h = new Harness(frameLength: 0.1f);
        // 200 pixels in 0.2 s at 0.1 s a frame gives 100, 200 and 300; the pointer then stays at
        // 300 after the lift.
        h.Touches.Swipe(new Vector2(100, 100), new Vector2(300, 100), 0.2f);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            h.Frame();
            seen.Add($"{Pointer()} {Inputs.PointerPosition.X:0}");
        }

        Assert.Equal(new[] { "down held 100", "held 200", "free up 300", "free 300" }, seen);
    }

    [Fact]
    public void Pointer_buttons_and_clicks_by_hand()
    {
        using var h = new Harness();
        h.Touches.MovePointer(new Vector2(10, 20));
        h.Touches.PressPointer(1);
        h.Frame();
        Assert.Equal(new Vector2(10, 20), Inputs.PointerPosition);
        Assert.Equal("down held", Pointer(1));
        Assert.Equal("free", Pointer(0));
        h.Frame();
        Assert.Equal("held", Pointer(1));
        h.Touches.ReleasePointer(1);
        h.Frame();
        Assert.Equal("free up", Pointer(1));

        // Click asks for both press and release at once, yet they are reported in two successive
        // frames.
        h.Touches.Click(new Vector2(7, 8));
        h.Frame();
        Assert.Equal("down held", Pointer());
        Assert.Equal(new Vector2(7, 8), Inputs.PointerPosition);
        h.Frame();
        Assert.Equal("free up", Pointer());
        Assert.False(Inputs.GetPointer(5));
    }

    [Fact]
    public void Keys_go_down_and_up_on_the_frames_they_change()
    {
        using var h = new Harness();
        // TapKey brings its own release one frame later, while Escape stays held until ReleaseKey
        // is called.
        h.Touches.TapKey(Key.Space);
        h.Touches.PressKey(Key.Escape);
        h.Frame();
        Assert.True(Inputs.GetKeyDown(Key.Space) && Inputs.GetKey(Key.Space));
        Assert.True(Inputs.GetKeyDown(Key.Escape));
        Assert.False(Inputs.GetKeyUp(Key.Space));

        h.Frame();
        Assert.True(Inputs.GetKeyUp(Key.Space));
        Assert.False(Inputs.GetKey(Key.Space));
        Assert.True(Inputs.GetKey(Key.Escape) && !Inputs.GetKeyDown(Key.Escape));

        h.Touches.ReleaseKey(Key.Escape);
        h.Frame();
        Assert.True(Inputs.GetKeyUp(Key.Escape));
        h.Frame();
        Assert.False(Inputs.GetKeyUp(Key.Escape) || Inputs.GetKey(Key.Escape));
        Assert.False(Inputs.GetKey((Key)999));
    }

    [Fact]
    public void The_screen_defaults_to_a_portrait_phone_and_a_reset_restores_it()
    {
        using var h = new Harness();
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.True(Screen.FullScreen);
        Assert.Equal(-1, Screen.TargetFrameRate);
        Assert.False(Inputs.HasGyroscope);

        Screen.SetResolution(1920, 1080, fullScreen: false);
        Screen.TargetFrameRate = 60;
        h.Input.HasGyroscope = true;
        // A zero width and a zero frame rate are each refused with one error line, and the refused
        // resolution call does not apply its full-screen flag either.
        Screen.SetResolution(0, 1080, true);
        Screen.TargetFrameRate = 0;
        Assert.Equal((1920, 1080, false, 60, true), (Screen.Width, Screen.Height, Screen.FullScreen, Screen.TargetFrameRate, Inputs.HasGyroscope));
        Assert.Equal(2, h.Logs.Lines(LogLevel.Error).Count());

        h.Touches.Press(new Vector2(1900, 1000));
        h.Frame();
        Assert.Equal(new Vector2(1900, 1000), Inputs.GetTouch(0).Position);
        Assert.Throws<ArgumentOutOfRangeException>(() => Inputs.GetTouch(1));

        // The finger pressed above is still down, so the reset has to drop it along with the
        // screen settings.
        h.Runtime.Reset();
        Assert.Equal((1080, 1920, true, -1, false), (Screen.Width, Screen.Height, Screen.FullScreen, Screen.TargetFrameRate, Inputs.HasGyroscope));
        Assert.Equal(0, Inputs.TouchCount);
        Assert.False(h.Touches.Busy);
    }

    private sealed class OneFinger : IInputSource
    {
        public Vector2? At;

        public void Poll(InputSample sample)
        {
            // A null position reports no finger at all; the input system has to conclude the lift
            // from that absence.
            if (At is { } p) sample.Finger(3, p);
        }
    }

    [Fact]
    public void Another_source_can_feed_the_frame_and_a_finger_it_stops_reporting_ends_where_it_was()
    {
        using var h = new Harness();
        var source = new OneFinger { At = new Vector2(50, 60) };
        h.Input.Source = source;
        h.Frame();
        Assert.Equal(TouchPhase.Began, Inputs.GetTouch(0).Phase);
        Assert.Equal(3, Inputs.GetTouch(0).FingerId);

        source.At = null;
        h.Frame();
        Assert.Equal(new Touch(3, new Vector2(50, 60), Vector2.Zero, h.FrameLength, TouchPhase.Ended), Inputs.GetTouch(0));

        h.Runtime.Reset();
        Assert.Same(h.Touches, h.Input.Source);
    }
}
