/*
 * Keeps the count of played matches in Preferences, which both the getter and the increment read
 * afresh, so the stored number decides and the static field is just its latest copy.
 */
using SetPiece.Platform;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.Statistics;

/// <summary>The offline-cup matches played, kept in the preference store.</summary>
public static class MatchesCounter
{
    private const string _matchesCountSaveKey = "MATCHES_COUNT";
    private static int _matchesCount;

    /// <summary>
    /// Zeroes the in-memory copy only; the stored count stays.
    /// </summary>
    static MatchesCounter() => Runtime.RegisterStaticReset(() => _matchesCount = 0);

    public static int MatchesCount
    {
        get
        {
            _matchesCount = Preferences.GetInt(_matchesCountSaveKey, 0);
            return _matchesCount;
        }
    }

    public static void IncrementMatches()
    {
        _matchesCount = Preferences.GetInt(_matchesCountSaveKey, 0) + 1;
        Preferences.SetInt(_matchesCountSaveKey, _matchesCount);
    }
}
