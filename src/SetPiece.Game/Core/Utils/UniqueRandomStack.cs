/*
 * Keeps a list of the indices not yet drawn and picks a random position in it, refilling the list
 * when it is empty. GetIndex does a full draw; a caller using CalculateIndex on its own must
 * follow it with RemoveCurrentIndex, or the index stays in the list.
 */
using SetPiece.Platform.Mathematics;

/// <summary>Hands out the indices 0 … N−1 in random order, each once per cycle; a new cycle starts when all were drawn.</summary>
public sealed class UniqueRandomStack
{
    private readonly int _animationsCount;
    private readonly List<int> _animationIndexes = new();
    private int _randomAnimationIndex;
    private int _uniqueRandomAnimationIndex;

    public UniqueRandomStack(int animationsCount)
    {
        _animationsCount = animationsCount;
        FillIndexesList();
    }

    public int GetIndex()
    {
        CalculateIndex();
        RemoveCurrentIndex();
        return _uniqueRandomAnimationIndex;
    }

    public void CalculateIndex()
    {
        if (_animationIndexes.Count == 0) FillIndexesList();
        _randomAnimationIndex = GetRandomNumberInRange(0, _animationIndexes.Count);
        _uniqueRandomAnimationIndex = _animationIndexes[_randomAnimationIndex];
    }

    /// <summary>
    /// Works on the position left by CalculateIndex, so it may run just once for each calculation.
    /// </summary>
    public void RemoveCurrentIndex() => _animationIndexes.RemoveAt(_randomAnimationIndex);

    private void FillIndexesList()
    {
        _animationIndexes.Clear();
        for (var i = 0; i < _animationsCount; i++) _animationIndexes.Add(i);
    }

    private static int GetRandomNumberInRange(int minInclusive, int maxExclusive) => Rng.Range(minInclusive, maxExclusive);
}
