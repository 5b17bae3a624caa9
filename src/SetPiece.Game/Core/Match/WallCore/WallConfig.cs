namespace Assets.Content.Scripts.Core.Match.WallCore;

/// <summary>The draw of one wall: the pool positions taken in order, so the same wall can be built again.</summary>
[global::System.Serializable]
public sealed class WallConfig
{
    private readonly int[] _playerIndexes;
    private int _currentIndex;

    public WallConfig(int playersCount) => _playerIndexes = new int[playersCount];

    public WallConfig(WallConfig wallConfig)
    {
        _playerIndexes = (int[])wallConfig._playerIndexes.Clone();
        _currentIndex = wallConfig._currentIndex;
        IsActive = wallConfig.IsActive;
    }

    public bool IsActive { get; set; }

    public int[] PlayerIndexes => _playerIndexes;

    public int Count => _currentIndex;

    public void AddPlayer(int playerId)
    {
        if (_currentIndex >= _playerIndexes.Length) return;
        _playerIndexes[_currentIndex++] = playerId;
    }
}
