using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>What a screen will show is on the GPU before its first frame, however long before it was known.</summary>
public sealed class PicturesAheadWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void TheFirstPauseLongIntoADriveShowsItsRectangleWithNothingLeftToUpload()
    {
        string paused = Path.Combine(_folder.Path, "paused.png");
        string script = Path.Combine(_folder.Path, "pause.jsonl");
        // Past the renderer's sweep of pictures unused for 600 frames: the rectangle's card, sent up in the first
        // seconds, must still be there.
        File.WriteAllLines(script, new[]
        {
            """{"do":"setpref","key":"Vehicle","int":1}""",
            """{"do":"load","scene":"FreeMode"}""",
            """{"do":"advance","frames":900}""",
            """{"do":"press","handler":"FreeModeGameManager.PauseButton"}""",
            """{"do":"advance","frames":3}""",
            $$"""{"do":"screenshot","file":"{{paused}}"}""",
            """{"do":"quit"}""",
        });
        // Every frame's line: what it sent up.
        var (exit, stdout, stderr) = DesktopWindowTests.RunGame(new Dictionary<string, string> { ["CRAGMOOR_SLOW_FRAMES"] = "0" },
            "--data-dir", Path.Combine(_folder.Path, "data"), "--script", script);
        Assert.True(exit == 0, stderr);
        Assert.DoesNotContain("\"ok\":false", stdout);
        for (int frame = 901; frame <= 903; frame++)
        {
            string? line = stderr.Split('\n').FirstOrDefault(l => l.Contains($"slow frame {frame}:", StringComparison.Ordinal));
            Assert.True(line is not null, $"no line for frame {frame}:\n{stderr}");
            Assert.Contains(" 0 pictures in", line);
        }

        // And the rectangle shows its picture, bottom left, over the drive: a painted scene of many colours, not a
        // blank card.
        var shot = PngPicture.Load(paused);
        var colours = new HashSet<(int, int, int)>();
        for (int x = 10; x < 515; x += 5)
        {
            var p = shot.Pixel(x, 420);
            colours.Add((p.R / 16, p.G / 16, p.B / 16));
        }
        Assert.True(colours.Count >= 6, $"the rectangle's picture shows {colours.Count} colours along a row");
    }
}
