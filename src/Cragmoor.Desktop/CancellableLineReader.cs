using System.Collections.Concurrent;

namespace Cragmoor.Desktop;

/// <summary>
/// Reads lines on a background thread so the main thread's ReadLine can give up when the game is
/// told to stop, instead of blocking on standard input forever.
/// </summary>
internal sealed class CancellableLineReader : TextReader
{
    private readonly BlockingCollection<string?> _lines = new(boundedCapacity: 1024);
    private readonly CancellationToken _token;
    private bool _ended;

    public CancellableLineReader(TextReader source, CancellationToken token)
    {
        _token = token;
        var thread = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = source.ReadLine()) is not null) _lines.Add(line);
            }
            catch (Exception) { }
            finally
            {
                try { _lines.Add(null); } catch (InvalidOperationException) { }
            }
        }) { IsBackground = true, Name = "script-reader" };
        thread.Start();
    }

    public override string? ReadLine()
    {
        if (_ended) return null;
        try
        {
            var line = _lines.Take(_token);
            if (line is null) _ended = true;
            return line;
        }
        catch (OperationCanceledException)
        {
            _ended = true;
            return null;
        }
    }

    public override int Peek() => -1;
    public override int Read() => -1;
}
