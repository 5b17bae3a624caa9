namespace SetPiece.Backend;

/// <summary>What a change touched since the last write.</summary>
internal sealed class Changes
{
    public HashSet<Player> Players { get; } = new(ReferenceEqualityComparer.Instance);
    public HashSet<Team> Teams { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Players whose identities changed (a new player's are written with it).</summary>
    public HashSet<Player> Identities { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sessions opened or whose last use is to be written; the hashes of those ended.</summary>
    public HashSet<Session> Sessions { get; } = new(ReferenceEqualityComparer.Instance);

    public HashSet<UInt128> SessionsEnded { get; } = new();

    /// <summary>Players removed from the world (idle accounts that made room).</summary>
    public HashSet<Player> PlayersRemoved { get; } = new(ReferenceEqualityComparer.Instance);

    public bool Meta { get; set; }

    /// <summary>Whether a number was handed out: the next one is written with the player it went to.</summary>
    public bool Numbered { get; set; }

    public bool Seasons { get; set; }
    /// <summary>Whether only sessions changed: what the session log alone can keep.</summary>
    public bool OnlySessions => !Meta && !Numbered && !Seasons && Players.Count == 0 && Teams.Count == 0 && Identities.Count == 0 && PlayersRemoved.Count == 0;

    public bool Any => Meta || Numbered || Seasons || Players.Count > 0 || Teams.Count > 0 || Identities.Count > 0 || Sessions.Count > 0 || SessionsEnded.Count > 0 || PlayersRemoved.Count > 0;

    public void Clear()
    {
        Players.Clear();
        Teams.Clear();
        Identities.Clear();
        Sessions.Clear();
        SessionsEnded.Clear();
        PlayersRemoved.Clear();
        Meta = Numbered = Seasons = false;
    }
}
