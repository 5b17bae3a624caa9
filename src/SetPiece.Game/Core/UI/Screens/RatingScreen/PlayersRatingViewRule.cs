/// <summary>The size of the player tables of the rating screen.</summary>
[Serializable]
public sealed class PlayersRatingViewRule
{
    private readonly int _totalElementsNumber;
    private readonly int _highLowFromCurrentElementsNumber;

    public PlayersRatingViewRule(int totalElementsNumber, int highLowFromCurrentElementsNumber)
    {
        _totalElementsNumber = totalElementsNumber;
        _highLowFromCurrentElementsNumber = highLowFromCurrentElementsNumber;
    }

    /// <summary>Rows of each player table.</summary>
    public int TotalElementsNumber => _totalElementsNumber;

    public int HighLowFromCurrentElementsNumber => _highLowFromCurrentElementsNumber;
}
