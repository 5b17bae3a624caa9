using Assets.Content.Scripts.Core.Pawn.Appearance;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;

// Stand-in: the dribbling defender, with the operations the referee calls; it does not move.
public sealed class DefenderController : Behaviour
{
    private SceneObject? _defenderModel;
    private SceneObject? _highlightObject;

    public bool AIFollow { get; set; }
    public int DifficultyLevel { get; private set; }
    public int TeamId { get; private set; } = -1;
    public bool IsActive { get; private set; }

    public void Initialize() { }

    public void Reset() => IsActive = false;

    public void RebindAnimator() { }

    public void SetDifficultyLevel(int level) => DifficultyLevel = level;

    public void SetRandomAppearance() { }

    public void SetCustomAppearance() { }

    public void SetAppearanceTextures(PawnAppearanceConfig? config) { }

    public void SetTextures(int teamId) => TeamId = teamId;

    public void EnableDefenderModel() => _defenderModel?.SetActive(true);

    public void DisableDefenderModel() => _defenderModel?.SetActive(false);

    public void Activate() => IsActive = true;

    public void SetHighlightState(bool state) => _highlightObject?.SetActive(state);
}
