using System.Diagnostics;

namespace Cragmoor.Tests.Desktop;

/// <summary>The real executable, in a window on a virtual display.</summary>
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cragmoor-window-" + Guid.NewGuid().ToString("N"));

    public DesktopWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void RunsFramesAndSavesAScreenshotWithNothingOnStandardOutput()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Cragmoor.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop build should sit next to the tests: {dll}");
        string shot = Path.Combine(_dir, "shot.png");
        string data = Path.Combine(_dir, "data");

        var start = new ProcessStartInfo(WindowFactAttribute.FindOnPath("xvfb-run")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Dotnet(), dll, "--data-dir", data, "--frames", "120", "--screenshot", shot })
            start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit after 120 frames");
        }
        process.WaitForExit();

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}; standard error:\n{stderr.Result}");
        Assert.Equal("", stdout.Result);
        Assert.True(File.Exists(shot), "no screenshot was written");
        Assert.True(File.Exists(Path.Combine(data, "cragmoor.log")), "the log should be in the data folder");

        var picture = PngPicture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // A blank (or black) frame has a single colour; the sky alone is a gradient of many.
        Assert.True(picture.DistinctColours() > 16, $"the screenshot looks blank ({picture.DistinctColours()} colours)");
        var top = picture.Pixel(640, 2);
        Assert.False(top is (0, 0, 0), "the top of the frame is black");
    }

    private static string Dotnet()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
