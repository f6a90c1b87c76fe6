using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>A steady drawn frame in a window allocates nothing on the main thread: its update and its drawing, as the harness counts them.</summary>
public sealed class DrawnFrameBytesWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowTheory]
    [InlineData("main menu")]
    [InlineData("level 10 with its map, heading up")]
    public void A_steady_drawn_frame_allocates_nothing(string screen)
    {
        using var game = WindowGame.Start(_folder.Path);
        game.Send("""{"do":"ads","fail":"load"}""");
        if (screen == "main menu") game.Send("""{"do":"load","scene":"Main Menu"}""");
        else
        {
            foreach (var line in new[]
            {
                """{"do":"setpref","key":"modeSelect","int":1}""",
                """{"do":"setpref","key":"Level","int":10}""",
                """{"do":"setpref","key":"Vehicle","int":1}""",
                """{"do":"setpref","key":"info","int":1}""",
                """{"do":"settings","set":{"Settings.CourseMap":true,"Settings.MapHeadingUp":true}}""",
                """{"do":"load","scene":"GamePlay"}""",
            })
                game.Send(line);
        }
        // Past the countdown and every first-time piece of work (the map's picture sent up, glyphs rasterised).
        game.Send("""{"do":"advance","seconds":6}""");
        game.Send("""{"do":"timings"}""");
        game.Send("""{"do":"advance","frames":120}""");
        var bytes = game.Send("""{"do":"timings"}""").GetProperty("bytes").EnumerateArray().Select(b => b.GetInt64()).ToArray();
        Assert.Equal(120, bytes.Length);
        Assert.True(bytes.Sum() == 0, $"{screen}: {bytes.Sum()} bytes over 120 drawn frames, {bytes.Count(b => b > 0)} frames allocating (first {bytes.FirstOrDefault(b => b > 0)} B)");
    }
}
