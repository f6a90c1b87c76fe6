using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cragmoor.Desktop;

/// <summary>
/// Keeps an X protocol error from ending the game. Xlib's default handler prints the error and exits, and
/// such an error need not be our fault: the window library serves the clipboard over X selections, and a
/// program that asks for it and is gone before the answer makes the answer fail (BadWindow on
/// X_ChangeProperty, then on the X_SendEvent that tells it so). Each kind of error is logged once, with the
/// request that met it first, and the game goes on: one line for a requester gone, not one per failed request.
/// The window library's own handler, set only around some of its calls, puts back whatever it replaced,
/// so this one stays in place. Errors of the connection itself (the display gone) are left to Xlib.
/// </summary>
internal static unsafe class XErrorGuard
{
    private static readonly object Gate = new();
    private static readonly HashSet<byte> Seen = new();
    private static Action<string> _log = static _ => { };
    private static bool _installed;

    /// <summary>After the window is open: the window library sets up Xlib when it opens its display.</summary>
    public static void Install(Action<string> log)
    {
        lock (Gate) _log = log;
        if (_installed || !OperatingSystem.IsLinux()) return;
        // The window library loads this same library by this name, so the handler is the one it reports to.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "XSetErrorHandler", out var setHandler))
        {
            log("window: libX11 has no XSetErrorHandler; an X error would end the game");
            return;
        }
        _installed = true;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)setHandler;
        // A function pointer to a static method: nothing for the collector to take away while Xlib holds it.
        set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>)&OnError);
    }

    // Xlib's XErrorEvent, as it lays it out on 64-bit Linux.
    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    // Called from inside an Xlib call on the thread that made it; it must not call Xlib itself.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        try
        {
            byte code = error->ErrorCode, request = error->RequestCode;
            Action<string> log;
            lock (Gate)
            {
                if (!Seen.Add(code)) return 0;
                log = _log;
            }
            log($"window: X error {ErrorName(code)} from request {RequestName(request, error->MinorCode)}, resource 0x{((ulong)error->ResourceId).ToString("x", CultureInfo.InvariantCulture)}: ignored, as later errors of this code will be, without a line");
        }
        catch
        {
            // An exception must never unwind into native code.
        }
        return 0;
    }

    private static string ErrorName(byte code)
    {
        string? name = code switch
        {
            1 => "BadRequest", 2 => "BadValue", 3 => "BadWindow", 4 => "BadPixmap", 5 => "BadAtom", 6 => "BadCursor",
            7 => "BadFont", 8 => "BadMatch", 9 => "BadDrawable", 10 => "BadAccess", 11 => "BadAlloc", 12 => "BadColor",
            13 => "BadGC", 14 => "BadIDChoice", 15 => "BadName", 16 => "BadLength", 17 => "BadImplementation",
            _ => null,
        };
        string number = code.ToString(CultureInfo.InvariantCulture);
        return name is null ? number : $"{name} ({number})";
    }

    // The requests the clipboard and the window make most; others by number (an extension's with its minor code).
    private static string RequestName(byte request, byte minor)
    {
        string? name = request switch
        {
            18 => "X_ChangeProperty", 19 => "X_DeleteProperty", 20 => "X_GetProperty", 22 => "X_SetSelectionOwner",
            23 => "X_GetSelectionOwner", 24 => "X_ConvertSelection", 25 => "X_SendEvent",
            _ => null,
        };
        string number = request.ToString(CultureInfo.InvariantCulture);
        if (name is not null) return $"{number} ({name})";
        return request >= 128 ? $"{number}.{minor.ToString(CultureInfo.InvariantCulture)}" : number;
    }
}
