/*
 * Passes players joining and leaving on to the world given at construction, through the overridden
 * Collection<T> hooks. A joining player is reported once in the list, a leaving one while still in
 * it.
 */
namespace SetPiece.Backend;

/// <summary>The world's players; the world keeps its look-ups (by login, identity, name, rank, country) in step.</summary>
public sealed class PlayerList : System.Collections.ObjectModel.Collection<Player>
{
    private readonly BackendState _world;

    internal PlayerList(BackendState world) => _world = world;

    public int RemoveAll(Predicate<Player> match) => CollectionRemoval.RemoveAll(this, match);

    protected override void InsertItem(int index, Player item)
    {
        // Checked before anything changes, so a refused player leaves list and world as they were.
        if (item.World is not null) throw new InvalidOperationException("the player belongs to a world already");
        base.InsertItem(index, item);
        _world.Joined(item);
    }

    protected override void SetItem(int index, Player item)
    {
        _world.Left(this[index]);
        base.SetItem(index, item);
        _world.Joined(item);
    }

    protected override void RemoveItem(int index)
    {
        _world.Left(this[index]);
        base.RemoveItem(index);
    }

    protected override void ClearItems()
    {
        // The base clear does not call RemoveItem, so each player is reported here.
        foreach (var p in this) _world.Left(p);
        base.ClearItems();
    }
}
