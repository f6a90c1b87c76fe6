using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Cragmoor.Desktop;

/// <summary>
/// Logs the name of every method the main thread compiles (its first call), from the runtime's own events, for the
/// slow-frame log: a method compiled in the middle of a frame is a hitch to warm ahead. The runtime hands the events
/// over a little later on its own thread, so a line may follow the slow frame's by a frame or two. Linux only (it
/// needs the main thread's system id).
/// </summary>
internal sealed partial class MainThreadCompiles : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly Action<string> _log;
    private readonly long _mainThread;

    private MainThreadCompiles(Action<string> log, long mainThread)
    {
        _log = log;
        _mainThread = mainThread;
    }

    /// <summary>Starts listening, called on the main thread; null where the thread's system id is not known.</summary>
    public static MainThreadCompiles? Start(Action<string> log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return new MainThreadCompiles(log, SystemThreadId()); }
        catch (EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int SystemThreadId();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The listener's constructor may hear events before its own fields are set.
        if (_log is null || e.OSThreadId != _mainThread || e.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) != true) return;
        var names = e.PayloadNames;
        var payload = e.Payload;
        if (names is null || payload is null) return;
        int ns = names.IndexOf("MethodNamespace"), name = names.IndexOf("MethodName");
        if (ns < 0 || name < 0) return;
        _log($"compiled on the main thread: {payload[ns]}::{payload[name]}");
    }
}
