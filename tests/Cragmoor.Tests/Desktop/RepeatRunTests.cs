using System.Diagnostics;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>
/// Two separately started games given the same script: scripted QA and the course bot lean on getting
/// the same frames, poses and log from the same input. The drive ends in hard steering at speed until the
/// body strikes the ground: every new process hashes the physics' pairs another way, and contacts made in
/// one step must not be solved in that order.
/// </summary>
public class RepeatRunTests
{
    private static readonly string[] Script =
    {
        """{"do":"load","scene":"FreeMode"}""",
        """{"do":"advance","frames":60}""",
        """{"do":"drive","throttle":1,"frames":240}""",
        """{"do":"state"}""",
        """{"do":"drive","throttle":1,"steer":0.6,"frames":60}""",
        """{"do":"drive","throttle":0.5,"steer":-0.4,"frames":60}""",
        """{"do":"state"}""",
        """{"do":"drive","throttle":1,"frames":120}""",
        """{"do":"drive","throttle":1,"steer":1,"frames":120}""",
        """{"do":"drive","throttle":1,"steer":-1,"frames":120}""",
        """{"do":"state"}""",
        """{"do":"advance","frames":120}""",
        """{"do":"state"}""",
        """{"do":"log"}""",
        """{"do":"quit"}""",
    };

    [Fact]
    public async Task Two_headless_runs_of_one_script_answer_alike()
    {
        var first = Task.Run(RunGame);
        var second = Task.Run(RunGame);
        var a = await first;
        var b = await second;
        Assert.Equal(Script.Length, a.Count);
        // The body's mesh collider was dented and rebuilt: the run reached what it is here for.
        Assert.Contains("Collision Entered", a[^2]);
        Assert.Equal(a, b);
    }

    // The answers with wall-clock readings taken out.
    private static List<string> RunGame()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Cragmoor.Desktop.dll");
        using var folder = new TempFolder();
        string dir = folder.Path;
        string script = Path.Combine(dir, "run.jsonl");
        File.WriteAllLines(script, Script);
        var start = new ProcessStartInfo(Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { dll, "--headless", "--data-dir", dir, "--script", script }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit on its own");
        }
        return stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.RegularExpressions.Regex.Replace(l, "\"realTime\":[^,}]*,?", "")).ToList();
    }

    private static string Dotnet()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
