namespace SetPiece.Backend;

/// <summary>An open session, known by the hash of its id alone: the id itself is the client's and kept nowhere.</summary>
internal sealed class Session(UInt128 hash, Player player, DateTime lastUsed)
{
    public UInt128 Hash { get; } = hash;
    public Player Player { get; } = player;
    public DateTime LastUsed { get; set; } = lastUsed;

    /// <summary>The last use the state file holds.</summary>
    public DateTime StoredUse { get; set; } = lastUsed;
}
