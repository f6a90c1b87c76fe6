/*
 * Runs the desktop build as a child process and talks to it over its standard streams, one JSON
 * command to a line and one line back for its answer. The tests start a game through one of the
 * Start overloads, read what it says and end in WaitForExit; ReadAnswer and WaitForExit kill the
 * whole process tree and fail the test when time runs out, so a stuck game can't hang the run. The
 * temp folder goes in as the data directory, or as its parent, and what a test finds in prefs.json
 * or in a second game got there through it.
 */
using System.Diagnostics;
using System.Text.Json;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The real executable under a script, headless, with its input left open as a test driver would.</summary>
[TakesSeconds]
public sealed class ScriptedRunTests : IDisposable
{
    /// <summary>
    /// Not made up front: a test that needs a file in it before the game starts creates the
    /// directory itself. xUnit builds a new instance of the class for each test case, so two cases
    /// of a theory share neither this folder nor _stderr.
    /// </summary>
    private readonly TempFolder _folder = new(create: false);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_game_that_quits_itself_answers_saves_and_exits_with_its_input_still_open()
    {
        using var game = Start("--headless", "--data-dir", _folder.Path, "--scene", "Main Menu", "--script", "-");
        // Holds one answer per command in the order sent, so answers[^1] belongs to the 60-frame
        // advance that follows the Yes button.
        var answers = new List<string>();
        foreach (var line in new[]
        {
            """{"do":"setpref","key":"Checked","int":5}""",
            """{"do":"advance","frames":1}""",
            """{"do":"press","handler":"MainMenu.OpenExitDialog"}""",
            """{"do":"advance","frames":1}""",
            """{"do":"press","handler":"MainMenu.ExitDialogYesButton"}""",
            """{"do":"advance","frames":60}""",
        })
        {
            // Waiting for the answer before the next command is sent keeps the two in step;
            // without the flush the line could sit in the writer's buffer while both sides wait.
            await game.StandardInput.WriteLineAsync(line);
            await game.StandardInput.FlushAsync();
            answers.Add(await ReadAnswer(game));
        }

        // The press on Yes is answered by its own line; it is the advance after it that has to
        // report the quit. The raw answer is the failure message.
        Assert.True(JsonDocument.Parse(answers[^1]).RootElement.GetProperty("quit").GetBoolean(), answers[^1]);
        // The input stays open: the game must go by itself, and close its output.
        await WaitForExit(game);
        Assert.Equal(0, game.ExitCode);
        // Null means the end of the stream, so the game wrote no further line after its sixth
        // answer.
        Assert.Null(await game.StandardOutput.ReadLineAsync());
        // Read only after the exit, when the process can no longer be writing the file. The 5 is
        // the value the first command set.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder.Path, "prefs.json")));
        Assert.Equal(5, saved.RootElement.GetProperty("ints").GetProperty("Checked").GetInt32());
    }

    [Fact]
    public async Task A_stop_signal_ends_a_long_advance_and_the_run()
    {
        // Frames that run the game take time: no app-open ad may hold it (a held frame costs next to nothing).
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllText(Path.Combine(_folder.Path, "settings.json"), """{ "adFailure": "load" }""");
        using var game = Start("--headless", "--data-dir", _folder.Path, "--script", "-");
        // Far more frames than can run before the signal comes, so the answer can only arrive
        // early by the advance being cut short.
        await game.StandardInput.WriteLineAsync("""{"do":"advance","frames":1000000}""");
        await game.StandardInput.FlushAsync();
        // Let it get well into the frames before the signal.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        // Process.Kill would end the game outright on Unix, with no chance to answer. The kill
        // program sends TERM, which a process can handle.
        using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();

        var answer = JsonDocument.Parse(await ReadAnswer(game)).RootElement;
        Assert.True(answer.GetProperty("quit").GetBoolean());
        // At least 1 shows that the advance had begun, and at most 999,999 that it stopped before
        // its million.
        Assert.InRange(answer.GetProperty("frames").GetInt32(), 1, 999_999);
        await WaitForExit(game);
    }

    [Fact]
    public async Task A_headless_run_keeps_its_links_to_the_log_and_never_starts_a_browser()
    {
        // A stand-in browser on the path that leaves a mark if anything runs it.
        string bin = Path.Combine(_folder.Path, "bin");
        // Makes the temp folder as well, since missing parents are created along the way.
        Directory.CreateDirectory(bin);
        string opener = Path.Combine(bin, "xdg-open"), mark = Path.Combine(_folder.Path, "browser-ran");
        File.WriteAllText(opener, $"#!/bin/sh\ntouch '{mark}'\n");
        // The shell script can't be run without its execute bit, and SetUnixFileMode throws on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var game = Start(["--headless", "--data-dir", Path.Combine(_folder.Path, "data"), "--scene", "Main Menu", "--script", "-"],
            info => info.Environment["PATH"] = bin + ":" + info.Environment["PATH"], null);
        string? log = null;
        foreach (var line in new[]
        {
            """{"do":"advance","frames":2}""",
            """{"do":"press","handler":"MainMenu.RateUsLink"}""",
            """{"do":"advance","frames":30}""",
            """{"do":"log"}""",
            """{"do":"quit"}""",
        })
        {
            await game.StandardInput.WriteLineAsync(line);
            await game.StandardInput.FlushAsync();
            log = await ReadAnswer(game);
            // Leaves the loop while the variable still holds the log's answer, which the assertion
            // below searches; another turn would overwrite it.
            if (line.Contains("\"log\"", StringComparison.Ordinal)) break;
        }
        await game.StandardInput.WriteLineAsync("""{"do":"quit"}""");
        await game.StandardInput.FlushAsync();
        await WaitForExit(game);
        // Both halves are needed: the log line proves that the link was really followed, without
        // which the missing mark would prove nothing.
        Assert.Contains("opening https://", log);
        Assert.False(File.Exists(mark), "a headless run started the desktop's browser");
    }

    /// <summary>
    /// The same play ends in two ways: killed, where the game can save nothing more, and quit,
    /// where it goes through its own shutdown. Both must leave the same preferences behind.
    /// </summary>
    [Theory]
    [InlineData("killed")]
    [InlineData("quit")]
    public async Task A_game_ended_under_the_result_screens_ad_keeps_the_coins_and_the_unlock(string ending)
    {
        // The block ends, and the first process with it, before the second game opens the same
        // data directory.
        using (var game = Start("--headless", "--data-dir", _folder.Path, "--script", "-"))
        {
            foreach (var line in new[]
            {
                """{"do":"setpref","key":"modeSelect","int":1}""",
                """{"do":"setpref","key":"Level","int":1}""",
                """{"do":"setpref","key":"UnlockedLevel","int":1}""",
                """{"do":"setpref","key":"info","int":1}""",
                """{"do":"setpref","key":"TotalEarning","int":100}""",
                """{"do":"load","scene":"GamePlay"}""",
                """{"do":"advance","seconds":5}""",
                """{"do":"call","script":"GameManagerScript","method":"LevelComplete"}""",
                """{"do":"advance","frames":2}""",
            })
            {
                await game.StandardInput.WriteLineAsync(line);
                await game.StandardInput.FlushAsync();
                // Compares the start of the raw line, so a setup command that fails stops the test
                // here and not at a puzzling total later.
                Assert.StartsWith("""{"ok":true""", await ReadAnswer(game), StringComparison.Ordinal);
            }
            await game.StandardInput.WriteLineAsync("""{"do":"state"}""");
            await game.StandardInput.FlushAsync();
            var state = JsonDocument.Parse(await ReadAnswer(game)).RootElement;
            // Makes sure that the ending falls where the test means it to: on the result scene,
            // with an interstitial showing.
            Assert.Equal("Game Over", state.GetProperty("scene").GetString());
            Assert.Equal("interstitial", state.GetProperty("ad").GetProperty("kind").GetString());
            // Straight after the frames that opened the result screen, with its ad up.
            if (ending == "killed")
            {
                // No grace is given, so whatever the next game finds must already have been on
                // disk.
                game.Kill();
            }
            else
            {
                await game.StandardInput.WriteLineAsync("""{"do":"quit"}""");
                await game.StandardInput.FlushAsync();
            }
            await WaitForExit(game);
        }

        using var next = Start("--headless", "--data-dir", _folder.Path, "--script", "-");
        await next.StandardInput.WriteLineAsync("""{"do":"prefs"}""");
        await next.StandardInput.FlushAsync();
        var prefs = JsonDocument.Parse(await ReadAnswer(next)).RootElement.GetProperty("prefs");
        // Only the stored preferences were wanted from this game, so it needs no orderly end.
        next.Kill();
        await WaitForExit(next);
        // The total goes from the 100 set above to 250, so the level added 150; the unlocked level
        // goes from 1 to 2, and Earning reads 0.
        Assert.Equal((250, 2, 0), (prefs.GetProperty("TotalEarning").GetInt32(), prefs.GetProperty("UnlockedLevel").GetInt32(), prefs.GetProperty("Earning").GetInt32()));
    }

    [Theory]
    [InlineData("-h", 0, "stdout", "--screenshot FILE")]
    [InlineData("--screenshot /nonexistent-cragmoor/shots/a.png --frames 1", 2, "stderr", "does not exist")]
    [InlineData("--frames 1", 1, "stderr", "xvfb-run -a dotnet run --project src/Cragmoor.Desktop")]
    public async Task The_command_line_answers_before_any_window(string line, int exitCode, string stream, string says)
    {
        // Splitting on single spaces means that no argument in the inline data may contain one.
        // "--frames 1" becomes --frames, 1, --data-dir and the folder. Naming noDisplay picks the
        // overload that fills _stderr.
        using var game = Start(line.Split(' ').Concat(new[] { "--data-dir", _folder.Path }).ToArray(), noDisplay: true);
        // Reading begins before the wait, so a long help text can't fill the pipe and keep the
        // child from exiting.
        var stdout = game.StandardOutput.ReadToEndAsync();
        await WaitForExit(game);
        // The overload without a timeout returns only after the redirected error stream has been
        // handled to its end, so _stderr is complete when it is read below.
        game.WaitForExit();
        Assert.Equal(exitCode, game.ExitCode);
        Assert.Contains(says, stream == "stdout" ? await stdout : _stderr.ToString());
        Assert.False(Directory.Exists("/nonexistent-cragmoor"), "a missing screenshot folder must not be made");
    }

    /// <summary>
    /// Appended to from the process's reader callbacks, hence the lock there. Only the noDisplay
    /// overload below fills it.
    /// </summary>
    private readonly System.Text.StringBuilder _stderr = new();

    /// <summary>
    /// With noDisplay the child loses the variables for both X and Wayland, so it finds no screen
    /// even when the tests run on a desktop.
    /// </summary>
    private Process Start(string[] args, bool noDisplay)
    {
        var process = Start(args, info =>
        {
            if (!noDisplay) return;
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }, line => { lock (_stderr) _stderr.AppendLine(line); });
        return process;
    }

    /// <summary>
    /// Changes nothing in the environment and drops the error lines after reading them.
    /// </summary>
    private static Process Start(params string[] args) => Start(args, null, null);

    private static Process Start(string[] args, Action<ProcessStartInfo>? adjust, Action<string>? stderr)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Cragmoor.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop build should sit next to the tests: {dll}");
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var info = new ProcessStartInfo(Dotnet())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Has to come before Process.Start, as the child takes its environment at birth.
        adjust?.Invoke(info);
        var process = Process.Start(info)!;
        // Drain standard error so a chatty log never blocks the child.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) stderr?.Invoke(e.Data); };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Returns the next output line. Silence for 60 seconds kills the game and fails the test,
    /// while a closed output throws, which tells a hang from an early exit.
    /// </summary>
    private static async Task<string> ReadAnswer(Process game)
    {
        var read = game.StandardOutput.ReadLineAsync();
        var done = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != read)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("no answer within a minute");
        }
        return await read ?? throw new InvalidOperationException("the game closed its output without answering");
    }

    /// <summary>
    /// Waits up to 20 seconds. Cancelling the token ends only the wait, not the process, so the
    /// game is killed here before the test fails.
    /// </summary>
    private static async Task WaitForExit(Process game)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try { await game.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit on its own");
        }
    }

    private static string Dotnet()
    {
        // The .NET SDK sets this variable to the dotnet it runs under, which keeps the child on
        // the same host; otherwise the name is looked up on PATH.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
