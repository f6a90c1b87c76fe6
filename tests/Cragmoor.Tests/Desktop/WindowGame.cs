using System.Diagnostics;
using System.Text.Json;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>
/// The real game in a window under its own virtual screen, driven one harness command and answer at a time,
/// with other programs run on the same screen beside it.
/// </summary>
internal sealed class WindowGame : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stderr;
    private readonly string _display;
    private readonly string _xauthority;

    private WindowGame(Process process, string display, string xauthority)
    {
        _process = process;
        _stderr = process.StandardError.ReadToEndAsync();
        _display = display;
        _xauthority = xauthority;
    }

    public static WindowGame Start(string dir)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Cragmoor.Desktop.dll");
        string screen = Path.Combine(dir, "screen.txt");
        // A game started again on the same folder must not read the last one's screen.
        File.Delete(screen);
        var start = new ProcessStartInfo(WindowFactAttribute.FindOnPath("xvfb-run")!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        DesktopSession.KeepAway(start);
        // xvfb-run picks the screen's number and key itself: the shell notes them for the programs run beside the game.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "printf '%s\\n%s\\n' \"$DISPLAY\" \"$XAUTHORITY\" > \"$0.part\" && mv \"$0.part\" \"$0\" && exec \"$@\"",
                     screen, DesktopWindowTests.Dotnet(), dll, "--data-dir", Path.Combine(dir, "data"), "--script", "-" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var waited = Stopwatch.StartNew();
        while (!File.Exists(screen))
        {
            if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(30))
            {
                string err = process.HasExited ? process.StandardError.ReadToEnd() : "(still starting)";
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                Assert.Fail($"the virtual screen did not start; standard error:\n{err}");
            }
            Thread.Sleep(20);
        }
        var lines = File.ReadAllLines(screen);
        return new WindowGame(process, lines[0], lines.Length > 1 ? lines[1] : "");
    }

    /// <summary>Sends one command and returns its answer, which must be ok.</summary>
    public JsonElement Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        var read = _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromMinutes(1)) || read.Result is null)
            Assert.Fail($"no answer to {command}{(_process.HasExited ? $" (the game exited with {_process.ExitCode})" : "")}; standard error:\n{Stderr()}");
        using var answer = JsonDocument.Parse(read.Result!);
        Assert.True(answer.RootElement.GetProperty("ok").GetBoolean(), $"{command} answered {read.Result}");
        return answer.RootElement.Clone();
    }

    /// <summary>Runs a program on the game's screen and waits for it.</summary>
    public (int exit, string stdout, string stderr) RunBeside(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display;
        start.Environment["XAUTHORITY"] = _xauthority;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not finish");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    public void Advance(int frames) => Send($$"""{"do":"advance","frames":{{frames}}}""");

    /// <summary>
    /// The shown, uncovered control bound to the handler (and its argument, if given), as the harness lists it;
    /// null when there is none.
    /// </summary>
    public JsonElement? Control(string handler, string? arg = null)
    {
        foreach (var c in Send("""{"do":"ui"}""").GetProperty("controls").EnumerateArray())
            if (c.GetProperty("handler").ValueKind == JsonValueKind.String && c.GetProperty("handler").GetString() == handler
                && (arg is null || (c.TryGetProperty("arg", out var a) && a.GetString() == arg))
                && !c.GetProperty("covered").GetBoolean())
                return c;
        return null;
    }

    /// <summary>A real click on the control's middle (xdotool): the pointer moves there, and the button goes down and up at once.</summary>
    public void Click(string handler, string? arg = null) => ClickAt(handler, 0.5, arg);

    /// <summary>A real click on the control at a share of its width from its left edge (a slider's place), level with its middle.</summary>
    public void ClickAt(string handler, double across, string? arg = null)
    {
        var c = Control(handler, arg) ?? throw new InvalidOperationException($"no uncovered control bound to {handler}{(arg is null ? "" : $" ({arg})")}");
        var r = c.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        string x = ((int)Math.Clamp(r[0] + r[2] * across, r[0], r[0] + r[2] - 1)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string y = ((int)(r[1] + r[3] / 2)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        RunBeside("xdotool", "mousemove", "--window", Window(), x, y);
        RunBeside("xdotool", "click", "1");
    }

    /// <summary>A real key held down (xdotool) until <see cref="KeyUp"/>.</summary>
    public void KeyDown(string name) => RunBeside("xdotool", "keydown", "--window", Window(), name);

    public void KeyUp(string name) => RunBeside("xdotool", "keyup", "--window", Window(), name);

    /// <summary>A real key on the window (xdotool), pressed and released at once.</summary>
    public void Key(string name) => RunBeside("xdotool", "key", "--window", Window(), name);

    private string? _window;

    private string Window()
    {
        var waited = Stopwatch.StartNew();
        while (_window is null && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            string found = RunBeside("xdotool", "search", "--onlyvisible", "--name", "^Cragmoor$").stdout.Trim();
            if (found.Length > 0) _window = found.Split('\n')[0];
            else Thread.Sleep(100);
        }
        return _window ?? throw new InvalidOperationException("the game's window never showed");
    }

    /// <summary>Closes the game's input and waits for it to quit; its exit code and standard error.</summary>
    public (int exit, string stderr) Finish()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit");
        }
        return (_process.ExitCode, Stderr());
    }

    private string Stderr() => _stderr.Wait(TimeSpan.FromSeconds(5)) ? _stderr.Result : "(still running)";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.StandardInput.Close(); } catch (IOException) { }
            if (!_process.WaitForExit(TimeSpan.FromMinutes(1))) _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
