namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>One row of the keeper's level table.</summary>
[global::System.Serializable]
public sealed class LevelGK
{
    /// <summary>Kept with every level; nothing reads it.</summary>
    public float _responsive;

    /// <summary>Step speed factor of the stepping.</summary>
    public float _moveSpeed;

    /// <summary>Extra sideways reach of a dive, in metres.</summary>
    public float _flyDistance;

    public LevelGK(float responsive, float flyDistance, float moveSpeed)
    {
        _responsive = responsive;
        _flyDistance = flyDistance;
        _moveSpeed = moveSpeed;
    }
}
