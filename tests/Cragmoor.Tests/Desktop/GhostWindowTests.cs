using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The ghost of the record run on level 1 in a window: see-through, pulling away from the player's vehicle at the start.</summary>
public sealed class GhostWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void The_ghost_drives_off_see_through_beside_the_players_vehicle_on_level_1()
    {
        string without = Path.Combine(_folder.Path, "no-ghost.png");
        string with = Path.Combine(_folder.Path, "ghost.png");
        using (var game = WindowGame.Start(_folder.Path))
        {
            foreach (var line in new[]
            {
                """{"do":"setpref","key":"modeSelect","int":1}""",
                """{"do":"setpref","key":"Level","int":1}""",
                """{"do":"setpref","key":"Vehicle","int":1}""",
                """{"do":"setpref","key":"info","int":1}""",
                """{"do":"load","scene":"GamePlay"}""",
                """{"do":"draw","skip":true}""",
            })
                game.Send(line);
            // The bot's record run, undrawn, to the result screen; its interstitial closed as a player would.
            for (int i = 0; i < 20 && game.Send("""{"do":"state"}""").GetProperty("scene").GetString() == "GamePlay"; i++)
                game.Send("""{"do":"autodrive","seconds":20}""");
            if (game.Send("""{"do":"state"}""").GetProperty("ad").ValueKind != System.Text.Json.JsonValueKind.Null)
            {
                game.Send("""{"do":"ad","action":"watch"}""");
                game.Send("""{"do":"ad","action":"close"}""");
            }
            // The same start twice, the player standing still: once with ghosts off, once with the record's ghost.
            foreach (var (ghost, shot) in new[] { (false, without), (true, with) })
            {
                foreach (var line in new[]
                {
                    // The map off in both: its ghost arrow is not what this shot is about.
                    $$$"""{"do":"settings","set":{"Settings.Ghost":{{{(ghost ? "true" : "false")}}},"Settings.CourseMap":false}}""",
                    """{"do":"load","scene":"GamePlay"}""",
                    """{"do":"draw","skip":true}""",
                    """{"do":"advance","seconds":4.4}""",
                    """{"do":"draw"}""",
                    """{"do":"advance","seconds":1.2}""",
                    $$"""{"do":"screenshot","file":"{{shot.Replace("\\", "/")}}"}""",
                })
                    game.Send(line);
                var state = game.Send("""{"do":"state"}""");
                Assert.Equal(ghost, state.GetProperty("ghost").ValueKind != System.Text.Json.JsonValueKind.Null);
            }
            game.Send("""{"do":"quit"}""");
        }
        KeptShots.Keep(_folder.Path, "ghost-");

        var plain = PngPicture.Load(without);
        var shown = PngPicture.Load(with);
        // Where the two differ is the ghost, and nothing else: no shadow beside it. Drawn at under half its paint,
        // one layer of it moves a pixel by no more than that share of the whole range; where its parts overlap (the
        // spare wheel on the tailgate) two layers may. An opaque vehicle, its dark green on the pale track, would
        // move most of its pixels by far more.
        const int OneLayer = 115 + 6;
        int changed = 0, deep = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
            {
                var (r0, g0, b0) = plain.Pixel(x, y);
                var (r1, g1, b1) = shown.Pixel(x, y);
                int d = Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1)));
                if (d <= 12) continue;
                changed++;
                if (d > OneLayer) deep++;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        Assert.True(changed > 1500, $"no ghost on screen: {changed} pixels differ from the start without one");
        Assert.True(deep < changed / 10, $"{deep} of {changed} pixels moved by more than one see-through layer would: the ghost is not see-through");
        // Ahead of the player's vehicle on the track, and no bigger than a vehicle there (a shadow would widen it).
        Assert.True(y1 < 340 && x0 > 560 && x1 < 720, $"the ghost is drawn over ({x0},{y0})-({x1},{y1}), not just ahead of the player's vehicle");
    }
}
