/*
 * Reports identities linked and unlinked to the owner's world by overriding the four hooks that
 * Collection<T> routes its changes through. Without an owner, or with an owner in no world, only
 * the list itself changes. Bulk adds and removals reach the same hooks item by item.
 */
namespace SetPiece.Backend;

/// <summary>A player's linked identities; the world they belong to keeps its look-up by identity in step.</summary>
public sealed class IdentityList : System.Collections.ObjectModel.Collection<Identity>
{
    internal Player? Owner { get; set; }

    public void AddRange(IEnumerable<Identity> identities)
    {
        foreach (var i in identities) Add(i);
    }

    public int RemoveAll(Predicate<Identity> match) => CollectionRemoval.RemoveAll(this, match);

    protected override void InsertItem(int index, Identity item)
    {
        base.InsertItem(index, item);
        Owner?.World?.Linked(Owner, item);
    }

    protected override void SetItem(int index, Identity item)
    {
        // Reported before the base call, while the index still yields the old identity.
        Owner?.World?.Unlinked(Owner, this[index]);
        base.SetItem(index, item);
        Owner?.World?.Linked(Owner, item);
    }

    protected override void RemoveItem(int index)
    {
        Owner?.World?.Unlinked(Owner, this[index]);
        base.RemoveItem(index);
    }

    protected override void ClearItems()
    {
        foreach (var i in this) Owner?.World?.Unlinked(Owner, i);
        base.ClearItems();
    }
}
