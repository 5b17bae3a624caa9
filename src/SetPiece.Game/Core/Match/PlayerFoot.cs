using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

/// <summary>A foot's trigger: a footstep sounds when the foot leaves the ground.</summary>
public sealed class PlayerFoot : Behaviour
{
    public const string GroundTag = "ground";
    public const float StepVolume = 0.13f;

    public override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag != GroundTag) return;
        AudioManager.share?.PlaySoundSFX((SOUND_NAME)Rng.Range(34, 38), StepVolume, false);
    }
}
