namespace Cragmoor.Desktop;

/// <summary>Holds log lines written before the host's log exists, then passes them and every later line on to it.</summary>
internal sealed class DeferredLog
{
    private readonly List<string> _held = new();
    private Action<string>? _sink;

    public void Write(string line)
    {
        if (_sink is { } sink) sink(line);
        else _held.Add(line);
    }

    public void Attach(Action<string> sink)
    {
        foreach (var line in _held) sink(line);
        _held.Clear();
        _sink = sink;
    }
}
