using System.Numerics;

namespace SetPiece.Platform.Input;

/// <summary>This frame's touches, pointer and keys, as game code reads them.</summary>
public static class Input
{
    private static InputSystem S => InputSystem.Current;

    public static int TouchCount => S.Touches.Length;

    /// <summary>The touches of this frame, ordered by finger id.</summary>
    public static ReadOnlySpan<Touch> Touches => S.Touches;

    public static Touch GetTouch(int index)
    {
        var touches = S.Touches;
        if ((uint)index >= (uint)touches.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touches.Length} touches this frame");
        return touches[index];
    }

    public static Vector2 PointerPosition => S.PointerPosition;

    /// <summary>Whether the pointer button (0 primary, 1 secondary, 2 middle) is held.</summary>
    public static bool GetPointer(int button = 0) => S.PointerButton(button);

    public static bool GetPointerDown(int button = 0) => S.PointerButtonDown(button);
    public static bool GetPointerUp(int button = 0) => S.PointerButtonUp(button);

    public static bool GetKey(Key key) => S.Key(key);
    public static bool GetKeyDown(Key key) => S.KeyDown(key);
    public static bool GetKeyUp(Key key) => S.KeyUp(key);

    public static bool HasGyroscope => S.HasGyroscope;
}

/// <summary>The screen: size in pixels (1080 x 1920 by default), full-screen state and the target frame rate.</summary>
public static class Screen
{
    private static InputSystem S => InputSystem.Current;

    public static int Width => S.ScreenWidth;
    public static int Height => S.ScreenHeight;

    public static bool FullScreen
    {
        get => S.FullScreen;
        set => S.FullScreen = value;
    }

    public static void SetResolution(int width, int height, bool fullScreen) => S.SetResolution(width, height, fullScreen);

    /// <summary>Frames a second the program aims for; -1 is the platform's default.</summary>
    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.SetTargetFrameRate(value);
    }
}
