namespace Cragmoor.Platform.Scenes;

/// <summary>
/// An ordered set that can change while it is being walked: Begin hands out an array snapshot that is
/// rebuilt only after a change, so a steady frame allocates nothing.
/// </summary>
/// <remarks>
/// PERF: a removal is only noted, and the list drops everything noted in one pass when it is next walked.
/// A scene's teardown removes thousands of scripts, and a search and shift for each made it quadratic.
/// </remarks>
internal sealed class LiveList<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<T> _leaving = new(ReferenceEqualityComparer.Instance);
    private T?[] _snapshot = Array.Empty<T?>();
    private bool _dirty;

    public int Count => _members.Count;

    public void Add(T item)
    {
        // Back before it was dropped: it goes to the end, as a fresh add does.
        if (_leaving.Count > 0 && _leaving.Contains(item)) Compact();
        _members.Add(item);
        _items.Add(item);
        _dirty = true;
    }

    public void Remove(T item)
    {
        if (!_members.Remove(item)) return;
        _leaving.Add(item);
        _dirty = true;
    }

    /// <summary>The items as of now; a null entry marks the end.</summary>
    public T?[] Begin()
    {
        if (_dirty)
        {
            Compact();
            // A fresh array, so a walk still running over the old one is not disturbed.
            var next = new T?[_items.Count + 1];
            _items.CopyTo(next!, 0);
            _snapshot = next;
            _dirty = false;
        }
        return _snapshot;
    }

    private void Compact()
    {
        if (_leaving.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (_leaving.Contains(item)) continue;
            _items[kept++] = item;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _leaving.Clear();
    }
}
