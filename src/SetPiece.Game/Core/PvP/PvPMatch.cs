using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform;

/// <summary>An online match: the fixture of the two sides' teams with both identities.</summary>
[Serializable]
public sealed class PvPMatch : Match<Team>
{
    private static PvPMatch? _emptyPvPMatch;

    private PvPPlayerInfo _homePlayerInfo;
    private PvPPlayerInfo _guestPlayerInfo;

    static PvPMatch() => Runtime.RegisterStaticReset(() => _emptyPvPMatch = null);

    public PvPMatch(PvPPlayerInfo homePlayerInfo, PvPPlayerInfo guestPlayerInfo)
        : base(TeamOf(homePlayerInfo), TeamOf(guestPlayerInfo))
    {
        _homePlayerInfo = homePlayerInfo;
        _guestPlayerInfo = guestPlayerInfo;
    }

    public PvPPlayerInfo HomePlayerInfo { get => _homePlayerInfo; set => _homePlayerInfo = value; }
    public PvPPlayerInfo GuestPlayerInfo { get => _guestPlayerInfo; set => _guestPlayerInfo = value; }

    /// <summary>The one empty match the online cup's unplayed stages share.</summary>
    public static PvPMatch EmptyPvPMatch => _emptyPvPMatch ??=
        new PvPMatch(new PvPPlayerInfo("", 0, 0, 0, false), new PvPPlayerInfo("", 0, 0, 0, false));

    // A team the game does not know (team 0 of the empty identity) is an empty team record.
    private static Team TeamOf(PvPPlayerInfo info) =>
        ApplicationController.Instance?.TeamsManager?.GetTeam(info.TeamId) ?? new Team();
}
