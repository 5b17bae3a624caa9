namespace Assets.Content.Scripts.Core.Match.Managers.Parameters;

/// <summary>Where the ball of one match kind is placed and how strong the computer's goalkeeper is; values of the scene.</summary>
[global::System.Serializable]
public sealed class ModeParameters
{
    private float _minShootDistanceX = -25f;
    private float _maxShootDistanceX = 25f;
    private float _minShootDistanceZ = 16.5f;
    private float _maxShootDistanceZ = 35f;
    private int _userGoalkeeperLevel = 13;
    private float _teamDifficultyFactor = 2f;
    private float _halfLevelMaximum = 0.38f;

    public float MinShootDistanceX => _minShootDistanceX;
    public float MaxShootDistanceX => _maxShootDistanceX;
    public float MinShootDistanceZ => _minShootDistanceZ;
    public float MaxShootDistanceZ => _maxShootDistanceZ;
    public int UserGoalkeeperLevel => _userGoalkeeperLevel;
    public float TeamDifficultyFactor => _teamDifficultyFactor;
    public float HalfLevelMaximum => _halfLevelMaximum;
}
