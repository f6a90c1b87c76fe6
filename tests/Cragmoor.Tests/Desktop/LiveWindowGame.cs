/*
 * Starts a private Xvfb server, then the desktop game on it with its script read from standard
 * input, and drives the game by two routes. Send writes one JSON command and reads one line back,
 * so commands and answers stay in step. Click and Key run xdotool on the same display, which gives
 * no answer from the game; Click first asks the game where the control is. Dispose ends both
 * processes, the game before the server it draws on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Cragmoor.Tests.Desktop;

/// <summary>
/// The real game in a real window on a virtual X screen of its own, driven by the harness on its input while other X
/// clients (xdotool's clicks and keys) act on the window as a hand does.
/// </summary>
internal sealed class LiveWindowGame : IDisposable
{
    private readonly Process _server;
    private readonly Process _game;
    /// <summary>
    /// Filled on a background reader thread and read on the test's, so both sides lock it.
    /// </summary>
    private readonly System.Text.StringBuilder _stderr = new();
    private string? _window;

    public LiveWindowGame(string dataDirectory, int width = 1280, int height = 720)
    {
        Display = FreeDisplay();
        _server = Process.Start(new ProcessStartInfo("Xvfb", [Display, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Both streams are drained and dropped, because a redirected pipe that nobody reads can
        // fill up and block the server.
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        // For display :95 the slice drops the colon and the socket is X95. Its appearance shows
        // that the server is up; a game started earlier could find no display.
        string socket = "/tmp/.X11-unix/X" + Display[1..];
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(socket) && DateTime.UtcNow < until) Thread.Sleep(50);
        if (!File.Exists(socket)) throw new InvalidOperationException($"Xvfb {Display} did not start");

        string dll = Path.Combine(AppContext.BaseDirectory, "Cragmoor.Desktop.dll");
        var info = new ProcessStartInfo(Dotnet())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--data-dir", dataDirectory, "--script", "-" }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        // Left in place, this variable could lead the game to the desktop's own Wayland session,
        // where xdotool on the virtual screen would not reach it.
        info.Environment.Remove("WAYLAND_DISPLAY");
        _game = Process.Start(info)!;
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        // Only standard error is read in the background; standard output is left for Send, which
        // takes it line by line.
        _game.BeginErrorReadLine();
    }

    public string Display { get; }

    public string StandardError
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    /// <summary>
    /// HandsFactAttribute reads this to skip its tests when either tool is missing.
    /// </summary>
    public static bool CanRun => WindowFactAttribute.FindOnPath("Xvfb") is not null && WindowFactAttribute.FindOnPath("xdotool") is not null;

    /// <summary>Sends one harness command and returns its answer.</summary>
    public JsonElement Send(string command)
    {
        _game.StandardInput.WriteLine(command);
        _game.StandardInput.Flush();
        var read = _game.StandardOutput.ReadLineAsync();
        // The wait is bounded so that a hung game fails the test with its error output instead of
        // stalling the run.
        if (!read.Wait(TimeSpan.FromSeconds(90)))
            throw new TimeoutException($"no answer to {command}; standard error:\n{StandardError}");
        string line = read.Result ?? throw new InvalidOperationException($"the game closed its output at {command}; standard error:\n{StandardError}");
        // Clone detaches the answer from its JsonDocument, which is not kept.
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    public void Advance(int frames) => Send($$"""{"do":"advance","frames":{{frames}}}""");

    /// <summary>The shown control bound to the handler, as the harness lists it, or null.</summary>
    public JsonElement? Control(string handler)
    {
        // The first uncovered match wins. The value's kind is tested before GetString, which
        // throws on a value such as a number.
        foreach (var c in Send("""{"do":"ui"}""").GetProperty("controls").EnumerateArray())
            if (c.GetProperty("handler").ValueKind == JsonValueKind.String && c.GetProperty("handler").GetString() == handler
                && !c.GetProperty("covered").GetBoolean())
                return c;
        return null;
    }

    /// <summary>A real click at the middle of the control: the pointer moves there, and the button goes down and up at once.</summary>
    public void Click(string handler)
    {
        var c = Control(handler) ?? throw new InvalidOperationException($"no uncovered control bound to {handler}");
        var r = c.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        // The rectangle is x, y, width, height: [100, 40, 200, 60] gives the point 200, 70.
        int x = (int)(r[0] + r[2] / 2), y = (int)(r[1] + r[3] / 2);
        // With --window the coordinates count from the window's corner. The click that follows
        // lands wherever the pointer is, so the move must come first.
        XDo("mousemove", "--window", Window(), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        XDo("click", "1");
    }

    /// <summary>A real key, pressed and released at once.</summary>
    public void Key(string name) => XDo("key", "--window", Window(), name);

    private string Window()
    {
        if (_window is not null) return _window;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            // The name is a regular expression, anchored so that a longer title containing the
            // word does not match. xdotool prints one id a line; the first is kept for later
            // calls.
            string found = XDo("search", "--onlyvisible", "--name", "^Cragmoor$").Trim();
            if (found.Length > 0) return _window = found.Split('\n')[0];
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the game's window never showed");
    }

    private string XDo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        // Output is read to its end before the wait, since a child blocked on a full pipe would
        // never exit. The exit code is not examined: a search without a match returns empty text
        // and Window tries again.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static string FreeDisplay()
    {
        // The search starts between 90 and 289 at random, which makes parallel runs unlikely to
        // pick the same number, and counts up past any display with a socket or lock file.
        for (int n = 90 + Random.Shared.Next(200); ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n.ToString(CultureInfo.InvariantCulture);
    }

    private static string Dotnet()
    {
        // The dotnet command line sets this to its own executable, so the game runs on the same
        // host as the tests; otherwise dotnet is looked up on PATH.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    public void Dispose()
    {
        try
        {
            if (!_game.HasExited)
            {
                // Quitting is requested first so the game can close by itself; after 20 seconds it
                // is killed along with its children.
                _game.StandardInput.WriteLine("""{"do":"quit"}""");
                _game.StandardInput.Flush();
                if (!_game.WaitForExit(20_000)) _game.Kill(entireProcessTree: true);
            }
        }
        catch (IOException) { }
        catch (InvalidOperationException) { }
        // Reached even when the game has already gone, because the catches above absorb a broken
        // pipe or an ended process; otherwise the server would be left running.
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _game.Dispose();
        _server.Dispose();
    }
}
