using System.Runtime.InteropServices;

namespace Cragmoor.Desktop;

/// <summary>
/// Turns Ctrl+C, SIGTERM and SIGHUP into a flag the frame loop checks, so the game ends its loop and
/// flushes the store instead of dying mid-write.
/// </summary>
internal sealed class ShutdownSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly CancellationTokenSource _cancel = new();

    public ShutdownSignal()
    {
        Console.CancelKeyPress += OnCancelKeyPress;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public bool Requested => _cancel.IsCancellationRequested;
    public CancellationToken Token => _cancel.Token;

    private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        Request();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Request();
    }

    private void Request()
    {
        if (_cancel.IsCancellationRequested) return;
        Console.Error.WriteLine("stopping: the game ends its frame and saves");
        _cancel.Cancel();
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancelKeyPress;
        foreach (var r in _registrations) r.Dispose();
        _cancel.Dispose();
    }
}
