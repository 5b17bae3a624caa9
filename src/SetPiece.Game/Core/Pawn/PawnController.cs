using System.Numerics;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Pawn;

// Stand-in: a player figure (kicker, wall defender, after-match player) with the operations the match calls;
// the kick is only counted, the figure is placed behind the ball.
public sealed class PawnController : Behaviour
{
    private float _userKickAnimationDelay = 1f;
    private Transform? _ballTransform;
    private float _distanceBehindBall = 1.5f;

    public int TeamId { get; private set; } = -1;
    public int LODLevel { get; private set; }
    public SkinQuality SkinQuality { get; private set; } = SkinQuality.Bone4;
    public int KicksPlayed { get; private set; }

    /// <summary>How many run-ups have been started.</summary>
    public int ShotsStarted { get; private set; }
    public bool CustomAppearance { get; private set; }

    public event Action? OnKickPlayed;

    public void Initialize() { }

    public void DoShoot() => DoShoot(_userKickAnimationDelay);

    public void DoShoot(float preShotDelay)
    {
        ShotsStarted++;
        RunAfter.runAfter(SceneObject, PlayShootAnimation, preShotDelay);
    }

    public void PlayShootAnimation()
    {
        KicksPlayed++;
        OnKickPlayed?.Invoke();
    }

    public void SetShootPosition()
    {
        if (_ballTransform is null) return;
        var ball = _ballTransform.Position;
        var aim = new Vector3(-ball.X, 0f, -ball.Z);
        aim = aim.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(aim);
        Transform.Position = new Vector3(ball.X, 0f, ball.Z) - aim * _distanceBehindBall;
    }

    public void ResetShootRotation() => Transform.Rotation = Quaternion.Identity;

    public void SetShootRotation()
    {
        if (_ballTransform is null) return;
        var target = _ballTransform.Position;
        Transform.LookAt(new Vector3(target.X, Transform.Position.Y, target.Z));
    }

    public void UpdateShootPositionAndRotation()
    {
        SetShootPosition();
        ResetShootRotation();
        SetShootRotation();
    }

    public void SetTextures(int teamId) => TeamId = teamId;

    public void SetCustomAppearance() => CustomAppearance = true;

    public void SetRandomAppearance() => CustomAppearance = false;

    public void SetAppearanceTextures(PawnAppearanceConfig? config) => CustomAppearance = false;

    public void SetLODLevel(int level) => LODLevel = level;

    public void SetAppearanceMeshQuality(SkinQuality quality) => SkinQuality = quality;
}
