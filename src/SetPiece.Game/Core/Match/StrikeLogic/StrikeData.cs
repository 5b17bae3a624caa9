using Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearning;

namespace Assets.Content.Scripts.Core.Match.StrikeLogic;

/// <summary>One strike of the ball: also the unit of the learned-strike database.</summary>
[global::System.Serializable]
public sealed class StrikeData
{
    /// <summary>Horizontal world direction (y is 0); not normalised, the ball normalises it.</summary>
    public SerializableVector3 StrikeDirection;

    /// <summary>x: impulse along the direction; y: upward impulse; z: unused.</summary>
    public SerializableVector3 Force;

    /// <summary>The sideways curl force applied every physics step until the first contact.</summary>
    public float SpinForce;

    /// <summary>A quarter turn about the vertical axis that turns the direction of travel into the curl's direction.</summary>
    public SerializableQuaternion SpinAngle;

    public StrikeData()
    {
    }

    public StrikeData(float directionX, float directionY, float directionZ, float forceX, float forceY, float forceZ,
        float spinForce, float spinX, float spinY, float spinZ, float spinW)
    {
        StrikeDirection = new SerializableVector3(directionX, directionY, directionZ);
        Force = new SerializableVector3(forceX, forceY, forceZ);
        SpinForce = spinForce;
        SpinAngle = new SerializableQuaternion(spinX, spinY, spinZ, spinW);
    }

    internal StrikeData Copy() => new() { StrikeDirection = StrikeDirection, Force = Force, SpinForce = SpinForce, SpinAngle = SpinAngle };
}
