/*
 * Holds a dummy wall's id, its dummies and their positioning type behind get-only properties; the
 * list of dummies starts out empty, not null.
 */
namespace Assets.Content.Scripts.Core.Dummy;

/// <summary>A dummy wall of the career configuration editor.</summary>
[global::System.Serializable]
public sealed class ArcadeDummyWallConfig
{
    private int _id;
    private ArcadeDummyConfig[] _dummyConfigs = [];
    private ArcadeDummyPositioningType _positioningType;

    public int Id => _id;
    public ArcadeDummyConfig[] DummyConfigs => _dummyConfigs;
    public ArcadeDummyPositioningType PositioningType => _positioningType;
}
