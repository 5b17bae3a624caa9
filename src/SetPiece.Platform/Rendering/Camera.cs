using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Rendering;

/// <summary>
/// A view of the scene from its object: looking along +z with +y up, perspective with a vertical field of view or
/// orthographic with a half height. Screen points are pixels from the bottom-left; their z is the depth along the
/// view.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private bool _registered;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"[Camera][FieldOfView]ERROR: refused {value} on '{Name}'");
                return;
            }
            _fieldOfView = Math.Clamp(value, 1e-5f, 179f);
        }
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"[Camera][OrthographicSize]ERROR: refused {value} on '{Name}'");
                return;
            }
            _orthographicSize = value;
        }
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    public int CullingMask { get; set; } = -1;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The screen's size in pixels.</summary>
    public int PixelWidth => SceneObject.Runtime.GetSystem<InputSystem>().ScreenWidth;
    public int PixelHeight => SceneObject.Runtime.GetSystem<InputSystem>().ScreenHeight;
    public float Aspect => (float)PixelWidth / PixelHeight;

    public override void OnCreate()
    {
        SceneObject.Runtime.GetSystem<RenderingSystem>().Add(this);
        _registered = true;
    }

    public override void OnDestroy()
    {
        if (_registered) SceneObject.Runtime.FindSystem<RenderingSystem>()?.Remove(this);
        _registered = false;
    }

    protected internal override void OnCloned(Component original) => _registered = false;

    /// <summary>The first enabled camera, on an active object, tagged "MainCamera"; null when there is none.</summary>
    public static Camera? Main => Runtime.Current.FindSystem<RenderingSystem>()?.MainCamera();

    /// <summary>Every enabled camera on an active object, by depth.</summary>
    public static Camera[] AllCameras => Runtime.Current.FindSystem<RenderingSystem>()?.EnabledCameras() ?? Array.Empty<Camera>();

    // ---- projection ----

    private float TanHalf => MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 ToView(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 ToWorld(Vector3 view) => Transform.Position + Vector3.Transform(view, Transform.Rotation);

    /// <summary>Viewport point (0..1 from the bottom-left, z = depth) of a world point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = ToView(world);
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (_orthographicSize * Aspect);
            ny = v.Y / _orthographicSize;
        }
        else
        {
            var z = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0f ? -1e-6f : 1e-6f) : v.Z;
            nx = v.X / (z * TanHalf * Aspect);
            ny = v.Y / (z * TanHalf);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = WorldToViewportPoint(world);
        return new Vector3(p.X * PixelWidth, p.Y * PixelHeight, p.Z);
    }

    /// <summary>The world point under a viewport point at depth z along the view.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var z = viewport.Z;
        return Orthographic
            ? ToWorld(new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, z))
            : ToWorld(new Vector3(nx * z * TanHalf * Aspect, ny * z * TanHalf, z));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        if (Orthographic)
        {
            var origin = ToWorld(new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, NearClipPlane));
            return new Ray(origin, Transform.Forward);
        }
        var direction = new Vector3(nx * TanHalf * Aspect, ny * TanHalf, 1f);
        return new Ray(ToWorld(direction * NearClipPlane), Vector3.Transform(direction, Transform.Rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, 0f));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}
