namespace Cragmoor.Platform.Device;

/// <summary>
/// A machine with no browser and no mail program, for tests: every link is noted, then reported as not opened
/// from a worker thread, as a real opener learns it once the program it ran has given up.
/// </summary>
public sealed class FailingUrlOpener : IUrlOpener
{
    private readonly object _gate = new();
    private readonly List<Uri> _opened = new();
    private Task _lastReport = Task.CompletedTask;

    public FailingUrlOpener(string reason = "no program to open it") => Reason = reason;

    public string Reason { get; }

    public IReadOnlyList<Uri> Opened
    {
        get { lock (_gate) return _opened.ToArray(); }
    }

    /// <summary>The latest failure's report, for a test to wait on before it runs the frame that hears of it.</summary>
    public Task LastReport
    {
        get { lock (_gate) return _lastReport; }
    }

    public void Open(Uri url) => Open(url, _ => { });

    public void Open(Uri url, Action<string> failed)
    {
        lock (_gate)
        {
            _opened.Add(url);
            _lastReport = Task.Run(() => failed(Reason));
        }
    }
}
