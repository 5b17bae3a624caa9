using Assets.Content.Scripts.Core.Match.Managers;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>Holds the current tournament mode and the two cups; nothing reads it.</summary>
public sealed class TournamentsManager : Behaviour
{
    private Cup? _offlineCup;
    private PvPCup? _pvPCup;

    public TournamentMode CurrenTournamentMode { get; set; }
    public Cup? OfflineCup => _offlineCup;
    public PvPCup? PvPCup => _pvPCup;
}
