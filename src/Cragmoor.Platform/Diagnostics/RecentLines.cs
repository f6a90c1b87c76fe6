namespace Cragmoor.Platform.Diagnostics;

/// <summary>
/// The last few thousand lines kept for a reader that drains them now and then (the automation harness,
/// tests). Older lines give way rather than grow memory over an hour of play; a drain says how many.
/// Thread-safe.
/// </summary>
internal sealed class RecentLines
{
    private readonly object _gate = new();
    private readonly string[] _ring;
    private readonly string _droppedWhat;
    private int _start;
    private int _count;
    private long _dropped;

    public RecentLines(int capacity, string droppedWhat)
    {
        _ring = new string[Math.Max(1, capacity)];
        _droppedWhat = droppedWhat;
    }

    public int Capacity => _ring.Length;

    /// <summary>Lines held now, not counting the note of dropped ones.</summary>
    public int Count
    {
        get { lock (_gate) return _count; }
    }

    public void Add(string line)
    {
        lock (_gate)
        {
            if (_count == _ring.Length)
            {
                _ring[_start] = line;
                _start = (_start + 1) % _ring.Length;
                _dropped++;
                return;
            }
            _ring[(_start + _count) % _ring.Length] = line;
            _count++;
        }
    }

    /// <summary>The held lines, oldest first, after one note of how many gave way since the last drain.</summary>
    public List<string> Drain()
    {
        lock (_gate)
        {
            var lines = Copy();
            Array.Clear(_ring);
            _start = _count = 0;
            _dropped = 0;
            return lines;
        }
    }

    public List<string> Peek()
    {
        lock (_gate) return Copy();
    }

    private List<string> Copy()
    {
        var lines = new List<string>(_count + (_dropped > 0 ? 1 : 0));
        if (_dropped > 0) lines.Add($"… {_dropped} {_droppedWhat} dropped");
        for (int i = 0; i < _count; i++) lines.Add(_ring[(_start + i) % _ring.Length]);
        return lines;
    }
}
