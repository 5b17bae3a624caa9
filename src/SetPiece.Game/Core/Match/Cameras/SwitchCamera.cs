/*
 * The IsFront setter does all the switching, and the two toggle handlers only translate their
 * value into it. The static share gives other code the instance created last.
 */
using Assets.Content.Scripts.Core.Match.WallCore;
using SetPiece.Platform;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Cameras;

/// <summary>
/// Chooses the front camera (the user kicks) or the back camera (the user keeps goal), and gives the keeper's and the
/// net's materials the look for that side.
/// </summary>
public sealed class SwitchCamera : Behaviour
{
    public const string FrontShader = "Diffuse";
    public const string BackShader = "Transparent/Diffuse";

    private Material? _matGK1;
    private Material? _matGK2;
    private Material? _matGK3;
    private Material? _matNetGoal;
    private SceneObject? _cameraFront;
    private SceneObject? _cameraBack;
    private bool _isFront = true;

    public static SwitchCamera? share { get; private set; }

    static SwitchCamera()
    {
        // The field is static and belongs to no scene object, so a reset of static state has to
        // clear it by this callback.
        Runtime.RegisterStaticReset(() => share = null);
    }

    public bool IsFront
    {
        get => _isFront;
        set
        {
            _isFront = value;
            _cameraFront?.SetActive(value);
            _cameraBack?.SetActive(!value);
            // Only this material changes its shader with the side; if the shader is not found it
            // keeps the one it has. The other materials are just made opaque below.
            if (_matGK3 is not null && Shader.Find(value ? FrontShader : BackShader) is { } shader) _matGK3.Shader = shader;
            Opaque(_matGK1);
            Opaque(_matGK2);
            Opaque(_matGK3);
            Opaque(_matNetGoal);
            if (Wall.Share.Alive()) Wall.Share!.SetWallAlpha(value);
        }
    }

    private static void Opaque(Material? material)
    {
        if (material is not null) material.Color = material.Color.WithAlpha(1f);
    }

    public override void OnCreate() => share = this;

    public override void OnDestroy()
    {
        // Checked so that an old instance destroyed late does not clear the reference to its
        // successor.
        if (share == this) share = null;
    }

    /// <summary>
    /// Keeping goal means the back camera, hence the inversion.
    /// </summary>
    public void OnToggle_BeGoalKeeper(bool val) => IsFront = !val;

    public void onValueChange_FrontCamera(bool val) => IsFront = val;
}
