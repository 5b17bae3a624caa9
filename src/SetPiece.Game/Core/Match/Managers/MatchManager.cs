using SetPiece.Platform;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Managers;

/// <summary>
/// The referee of one match in the match scene: alternating turns of the user (even turns) and the computer (odd
/// turns), the score, the end of the match and its reports. Split by concern over the partial files.
/// </summary>
public sealed partial class MatchManager : Behaviour
{
    public const int GkTexturesCount = 10;
    public const int OpponentShotMissedPossibilityFactor = 101;
    public const int OpponentShotMissedPossibility = 8;

    public static MatchManager? Instance { get; private set; }

    public static int TurnsPerMatch { get; private set; } = 5;

    public static MatchMode CurrentMatchMode { get; set; }
    public static TournamentMode CurrentTournamentMode { get; set; }

    public static bool IsActive { get; private set; }

    public static event Action? OnMatchCompleted;
    public static event Action? OnMatchBall;
    public static event Action<bool>? OnNextTurn;
    public static event Action? OnAITurn;
    public static event Action? OnUserTurn;

    static MatchManager()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            TurnsPerMatch = 5;
            CurrentMatchMode = default;
            CurrentTournamentMode = default;
            IsActive = false;
            OnMatchCompleted = null;
            OnMatchBall = null;
            OnNextTurn = null;
            OnAITurn = null;
            OnUserTurn = null;
        });
    }

    public static void ActivateMatch() => IsActive = true;

    public static void DeactivateMatch() => IsActive = false;
}
