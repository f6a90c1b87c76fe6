using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cragmoor.Desktop;

/// <summary>
/// Sends raylib's own trace lines to our log instead of standard output, which belongs to the
/// automation harness alone.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Action<string> _sink = line => Console.Error.WriteLine(line);

    /// <summary>Must run before the first raylib call that may log (window, audio).</summary>
    public static void Install(TraceLogLevel level)
    {
        Raylib.SetTraceLogLevel(level);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Where the lines go from now on (the host's log once it exists).</summary>
    public static void RouteTo(Action<string> sink) => _sink = sink;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            _sink($"raylib {Prefix((TraceLogLevel)level)}: {text}");
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }

    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => "warning",
        TraceLogLevel.Error => "error",
        TraceLogLevel.Fatal => "fatal",
        TraceLogLevel.Debug => "debug",
        _ => "info",
    };
}
