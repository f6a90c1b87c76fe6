using System.Runtime.InteropServices;

namespace Cragmoor.Desktop.Input;

/// <summary>
/// Hears the mouse's left button go down and up as the X server sends it, on a connection and a thread of its own.
/// The window library keeps only the button's state at each frame, so a click that goes down and up between two
/// frames (a quick hand, or <c>xdotool click</c>) would leave no trace; here every transition is kept, in order.
/// Raw input events come from the server whatever window the pointer is over: the poller takes a press only while
/// the pointer is over the game's window.
/// </summary>
internal sealed unsafe partial class RawButtonWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly Thread? _thread;
    private readonly object _gate = new();
    private readonly Queue<(bool down, long at)> _transitions = new();
    private volatile bool _stop;

    private RawButtonWatcher(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _thread = new Thread(Run) { IsBackground = true, Name = "pointer buttons" };
        _thread.Start();
    }

    /// <summary>Null where there is no X server with input extension 2.2 (a Wayland session without X, say).</summary>
    public static RawButtonWatcher? TryStart(Action<string> log)
    {
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            nint display = XOpenDisplay(0);
            if (display == 0) { log("pointer: no second X connection; quick clicks may be missed"); return null; }
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(display);
                log("pointer: the X server has no input extension 2.1; quick clicks may be missed");
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                log("pointer: raw button events refused; quick clicks may be missed");
                return null;
            }
            _ = XFlush(display);
            return new RawButtonWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log($"pointer: {e.Message}; quick clicks may be missed");
            return null;
        }
    }

    /// <summary>
    /// Takes the transitions heard up to a moment (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), oldest
    /// first: true is down. Later ones wait, so that each is matched with the pointer's place and window as the window
    /// library had them by then.
    /// </summary>
    public void Drain(List<bool> into, long upTo)
    {
        lock (_gate)
        {
            while (_transitions.Count > 0 && _transitions.Peek().at <= upTo) into.Add(_transitions.Dequeue().down);
        }
    }

    private void Run()
    {
        int fd = XConnectionNumber(_display);
        var wait = new PollFd { Fd = fd, Events = 1 };
        byte* ev = stackalloc byte[192];
        while (!_stop)
        {
            if (XPending(_display) == 0)
            {
                // Wakes every 100 ms at most, so disposing never waits long.
                wait.Revents = 0;
                _ = poll(&wait, 1, 100);
                continue;
            }
            _ = XNextEvent(_display, ev);
            var cookie = (EventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (RawEvent*)cookie->Data;
                if (raw->Detail != LeftButton) continue;
                bool down = cookie->EvType == RawButtonPress;
                if (!down && cookie->EvType != RawButtonRelease) continue;
                lock (_gate)
                {
                    // A stuck reader must not grow without bound.
                    if (_transitions.Count < 256) _transitions.Enqueue((down, System.Diagnostics.Stopwatch.GetTimestamp()));
                }
            }
            finally { XFreeEventData(_display, cookie); }
        }
        _ = XCloseDisplay(_display);
    }

    public void Dispose()
    {
        _stop = true;
        _thread?.Join(500);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, EventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, EventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nint window, EventMask* masks, int count);
    [LibraryImport("libc")] private static partial int poll(PollFd* fds, nuint count, int timeout);
}
