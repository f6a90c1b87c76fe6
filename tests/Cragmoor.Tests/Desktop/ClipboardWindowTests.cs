using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The share sheet's Copy in the real window, with other programs asking for the clipboard.</summary>
public sealed class ClipboardWindowTests : IDisposable
{
    // Asks the clipboard's owner for its text into a window of its own, then closes its connection (and so
    // the window) before any answer can come: the owner's answer then lands on a window that is gone.
    private const string VanishingRequester = """
        import ctypes, sys
        x = ctypes.cdll.LoadLibrary("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XDefaultRootWindow.restype = ctypes.c_ulong
        x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
        x.XCreateSimpleWindow.restype = ctypes.c_ulong
        x.XCreateSimpleWindow.argtypes = [ctypes.c_void_p, ctypes.c_ulong] + [ctypes.c_int] * 2 + [ctypes.c_uint] * 3 + [ctypes.c_ulong] * 2
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        x.XGetSelectionOwner.restype = ctypes.c_ulong
        x.XGetSelectionOwner.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
        x.XConvertSelection.argtypes = [ctypes.c_void_p] + [ctypes.c_ulong] * 5
        x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
        x.XCloseDisplay.argtypes = [ctypes.c_void_p]
        d = x.XOpenDisplay(None)
        if not d:
            sys.exit("cannot open the display")
        w = x.XCreateSimpleWindow(d, x.XDefaultRootWindow(d), 0, 0, 1, 1, 0, 0, 0)
        clipboard = x.XInternAtom(d, b"CLIPBOARD", 0)
        if not x.XGetSelectionOwner(d, clipboard):
            sys.exit("nobody holds the clipboard")
        x.XConvertSelection(d, clipboard, x.XInternAtom(d, b"UTF8_STRING", 0), x.XInternAtom(d, b"PASTE_HERE", 0), w, 0)
        x.XSync(d, 0)
        x.XCloseDisplay(d)
        print("asked, and gone")
        """;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact("python3")]
    public void A_requester_that_vanishes_before_the_answer_leaves_the_game_running_with_one_log_line()
    {
        using var game = WindowGame.Start(_folder.Path);
        game.Send("""{"do":"load","scene":"Main Menu"}""");
        game.Send("""{"do":"advance","frames":3}""");
        game.Send("""{"do":"press","handler":"ShareButton.ShareText"}""");
        game.Send("""{"do":"advance","frames":3}""");
        game.Send("""{"do":"press","handler":"ShareSheetPanel.Copy"}""");
        game.Send("""{"do":"advance","frames":3}""");

        // Twice: the second failed answer is the same kind of error, and is not logged again.
        for (int i = 0; i < 2; i++)
        {
            var (exit, stdout, stderr) = game.RunBeside("python3", "-c", VanishingRequester);
            Assert.True(exit == 0, $"the requester: {stdout}{stderr}");
            Assert.Equal(30, game.Send("""{"do":"advance","frames":30}""").GetProperty("frames").GetInt32());
        }

        Assert.True(game.Send("""{"do":"sheet"}""").GetProperty("open").GetBoolean());
        var lines = game.Send("""{"do":"log"}""").GetProperty("lines").EnumerateArray().Select(l => l.GetString()!).ToList();
        var xErrors = lines.Where(l => l.Contains("X error", StringComparison.Ordinal)).ToList();
        Assert.True(xErrors.Count == 1, string.Join("\n", lines));
        Assert.Contains("BadWindow", xErrors[0]);
        Assert.Contains("X_ChangeProperty", xErrors[0]);
        game.Send("""{"do":"quit"}""");
        var (code, err) = game.Finish();
        Assert.True(code == 0, err);
    }
}
