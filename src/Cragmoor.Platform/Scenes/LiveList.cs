namespace Cragmoor.Platform.Scenes;

/// <summary>
/// An ordered set that can change while it is being walked: Begin hands out an array snapshot that is
/// rebuilt only after a change, so a steady frame allocates nothing.
/// </summary>
internal sealed class LiveList<T> where T : class
{
    private readonly List<T> _items = new();
    private T?[] _snapshot = Array.Empty<T?>();
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(T item)
    {
        _items.Add(item);
        _dirty = true;
    }

    public void Remove(T item)
    {
        if (_items.Remove(item)) _dirty = true;
    }

    /// <summary>The items as of now; a null entry marks the end.</summary>
    public T?[] Begin()
    {
        if (_dirty)
        {
            // A fresh array, so a walk still running over the old one is not disturbed.
            var next = new T?[_items.Count + 1];
            _items.CopyTo(next!, 0);
            _snapshot = next;
            _dirty = false;
        }
        return _snapshot;
    }
}
