using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;

// Stand-in: the computer's dribbling attacker; it keeps its difficulty and activity and never shoots.
public sealed class AIAttackingBehaviour : Behaviour
{
    private bool _isActive;

    public int AITeamDifficulty { get; set; }
    public bool IsActive => _isActive;

    public void Initialize() => Reset();

    public void Reset() => _isActive = false;

    public void CalculateDifficulty(int level) => AITeamDifficulty = level;

    public void Run() => _isActive = true;

    public void StartCountdown() { }
}
