namespace Airvantorix.Engine;

/// <summary>
/// Behaviours (seen as <typeparamref name="T"/>) in registration order. New behaviours nearly always
/// come last, so inserting is an append; a late activation of an older one goes to its place.
/// </summary>
internal sealed class OrderedBehaviours<T> where T : class
{
    private readonly List<T> _items = [];

    public List<T> Items => _items;

    /// <summary>
    /// Where a walk over the list stands (-1: none). Insertions at or before it move it on, so the walk
    /// neither calls an item twice nor skips one.
    /// </summary>
    public int Cursor = -1;

    public void Insert(T item)
    {
        int order = OrderOf(item);
        if (_items.Count == 0 || OrderOf(_items[^1]) < order)
        {
            _items.Add(item);
            return;
        }
        int at = Find(order);
        if (at < _items.Count && ReferenceEquals(_items[at], item)) return;
        _items.Insert(at, item);
        if (Cursor >= 0 && at <= Cursor) Cursor++;
    }

    /// <summary>Takes out the item the walk stands on; the walk goes on with the one after it.</summary>
    public void RemoveAtCursor()
    {
        _items.RemoveAt(Cursor);
        Cursor--;
    }

    public void Remove(T item)
    {
        int at = Find(OrderOf(item));
        if (at < _items.Count && ReferenceEquals(_items[at], item)) _items.RemoveAt(at);
    }

    public void RemoveDestroyed() => _items.RemoveAll(static x => ((Behaviour)(object)x).IsDestroyed);

    /// <summary>The first index whose order is not below <paramref name="order"/>.</summary>
    private int Find(int order)
    {
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (OrderOf(_items[mid]) < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static int OrderOf(T item) => ((Behaviour)(object)item).Order;
}

/// <summary>One per-type index of a scene: the created, live behaviours that are a <see cref="Key"/>.</summary>
internal abstract class TypeIndex(Type key)
{
    public Type Key { get; } = key;
    public abstract void Insert(Behaviour b);
    public abstract void Remove(Behaviour b);
}

internal sealed class TypeIndex<T>() : TypeIndex(typeof(T)) where T : class
{
    public readonly OrderedBehaviours<T> Members = new();
    public override void Insert(Behaviour b) => Members.Insert((T)(object)b);
    public override void Remove(Behaviour b) => Members.Remove((T)(object)b);
}
