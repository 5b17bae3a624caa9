namespace SetPiece.Backend;

internal static class CollectionRemoval
{
    // Removed one by one, from the end, so each collection's own removal bookkeeping runs for every item.
    public static int RemoveAll<T>(System.Collections.ObjectModel.Collection<T> items, Predicate<T> match)
    {
        var removed = 0;
        for (var i = items.Count - 1; i >= 0; i--)
            if (match(items[i]))
            {
                items.RemoveAt(i);
                removed++;
            }
        return removed;
    }
}
