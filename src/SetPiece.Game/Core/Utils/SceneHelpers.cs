using System.Numerics;
using SetPiece.Platform.Scenes;

/// <summary>After every frame's updates puts its object at the world origin.</summary>
public sealed class ZeroLocalPosition : Behaviour
{
    private Transform? _thisTransform;

    public override void OnCreate() => _thisTransform = Transform;

    public override void OnAfterFrame()
    {
        if (_thisTransform is not null) _thisTransform.Position = Vector3.Zero;
    }
}

/// <summary>Turns its object every frame by a fixed number of degrees about its own axes (not scaled by time).</summary>
public sealed class RotationUniversal : Behaviour
{
    public Vector3 mySpeed;

    public override void OnFrame() => Transform.Rotate(mySpeed, Space.Self);
}

/// <summary>Marks an enumeration field for the scene editor; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumMaskAttribute : Attribute
{
}

/// <summary>At start scales the rendering resolution by <see cref="targetScreenSize"/> and caps the frame rate.</summary>
public sealed class PerfomanceOptimizer : Behaviour
{
    public float targetScreenSize = 1f;
    public int targetFPS = 45;
    public int width;
    public int heigth;
    public float ratio;

    public override void OnStart()
    {
        width = SetPiece.Platform.Input.Screen.Width;
        heigth = SetPiece.Platform.Input.Screen.Height;
        ratio = (float)width / heigth;
        SetPiece.Platform.Input.Screen.SetResolution((int)(heigth * ratio * targetScreenSize), (int)(heigth * targetScreenSize),
            SetPiece.Platform.Input.Screen.FullScreen);
        SetPiece.Platform.Input.Screen.TargetFrameRate = targetFPS;
    }
}

/// <summary>Buttons of a test scene for the advert controller; under the advert policy they show nothing.</summary>
public sealed class TestAds : Behaviour
{
    public void OnShowInterstitialADsClick() => Objects.FindFirst<AdMob>()?.ShowAd();

    public void OnLoadInterstitialADsClick() => Objects.FindFirst<AdMob>()?.RequestInterstitial();
}

/// <summary>Writes its colour to the log when the space key goes down.</summary>
public sealed class TestColorViewer : Behaviour
{
    public SetPiece.Platform.Rendering.Color ColorToView;

    public override void OnFrame()
    {
        if (SetPiece.Platform.Input.Input.GetKeyDown(SetPiece.Platform.Input.Key.Space)) SetPiece.Platform.Logging.Log.Info(ColorToView.ToString());
    }
}
