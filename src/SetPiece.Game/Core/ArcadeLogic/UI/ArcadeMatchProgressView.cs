/*
 * Draws the score bar, the threshold labels and the stars. Initialize must come first, since it
 * stores the upper threshold that later scores are measured against and clears what the last
 * attempt showed.
 */
using System.Globalization;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>The task's score against its three thresholds, as a bar and stars.</summary>
public sealed class ArcadeMatchProgressView : Behaviour
{
    private Text? _currentScore;
    private Text? _lowScore;
    private Text? _middleScore;
    private Text? _highScoreText;
    private Image? _currentScoreBar;
    private SceneObject[] _stars = [];
    private int _highScore;

    public float BarFill => _currentScoreBar?.FillAmount ?? 0f;
    public int StarsShown => _stars.Count(s => s.ActiveSelf);

    public void Initialize(int low, int middle, int high)
    {
        Show(_lowScore, low);
        Show(_middleScore, middle);
        Show(_highScoreText, high);
        _highScore = high;
        if (_currentScoreBar is not null) _currentScoreBar.FillAmount = 0f;
        Show(_currentScore, 0);
        ResetStars();
    }

    public void UpdateCurrentScore(int value)
    {
        Show(_currentScore, value);
        // The upper threshold fills the bar: with 200, a score of 50 gives 0.25 and 250 is held at
        // 1. An upper threshold of 0 gives an empty bar instead of a division by zero.
        if (_currentScoreBar is not null) _currentScoreBar.FillAmount = _highScore > 0 ? Math.Min(1f, (float)value / _highScore) : 0f;
    }

    public void UpdateStars(int count)
    {
        // Only switches stars on, and ignores a count beyond the array; ResetStars turns them off.
        for (var i = 0; i < count && i < _stars.Length; i++) _stars[i].SetActive(true);
    }

    public void ResetStars()
    {
        foreach (var star in _stars) star.SetActive(false);
    }

    private static void Show(Text? text, int value)
    {
        if (text is not null) text.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
