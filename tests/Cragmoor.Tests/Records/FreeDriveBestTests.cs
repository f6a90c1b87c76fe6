using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Ui;
using Cragmoor.Records;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Records;

/// <summary>Free drive's best time to the flag per vehicle: kept, beaten only by a quicker drive, shown while driving and at the flag.</summary>
public sealed class FreeDriveBestTests
{
    /// <summary>Free drive in the vehicle, reaching the flag after about <paramref name="seconds"/>; the celebration's best line.</summary>
    private static string DriveToFlag(TestGame game, int vehicle, double seconds)
    {
        game.Prefs.WriteInt(SaveKeys.ModeSelect, 2);
        game.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        game.Host.Scenes.Load(SceneNames.FreeMode);
        game.Seconds(seconds);
        var flag = game.Scene.Find("GoalFlag")!;
        game.Host.Vehicles.Active!.Owner.Get<RigidBody>()!.Teleport(flag.Position + new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        for (int i = 0; i < 30 && !game.Find<FreeDriveFlag>().IsReached; i++) game.Frame();
        Assert.True(game.Find<FreeDriveFlag>().IsReached);
        return game.Scene.Find("Celebration")!.FindChild("Best")!.Get<UiLabel>()!.Text;
    }

    private static string? BestLine(TestGame game)
    {
        var line = game.Scene.Find("FlagBest")!;
        return line.IsLive ? line.FindChild("Text")!.Get<UiLabel>()!.Text : null;
    }

    [Fact]
    public void The_best_to_the_flag_is_kept_per_vehicle_and_beaten_only_by_a_quicker_drive()
    {
        var game = new TestGame();
        try
        {
            game.Frames(2);
            var book = RecordBook.For(game.Host.Context);
            string first = DriveToFlag(game, 1, 4);
            float best = game.Find<FreeDriveFlag>().ReachedSeconds;
            Assert.InRange(best, 3.9f, 4.3f);
            Assert.Equal("New best to the flag: " + RaceTime.Text(best), first);
            Assert.Equal(best, book.FreeDrive(1)!.Value.Seconds);

            // Slower: the best stands, and says so; it shows under the flag's distance from the start of the drive.
            game.Prefs.WriteInt(SaveKeys.ModeSelect, 2);
            game.Host.Scenes.Load(SceneNames.FreeMode);
            game.Frames(2);
            Assert.Equal("Best to the flag " + RaceTime.Text(best), BestLine(game));
            Assert.Equal("Best " + RaceTime.Text(best), DriveToFlag(game, 1, 6));
            Assert.Equal(best, book.FreeDrive(1)!.Value.Seconds);

            // Another vehicle has a best of its own.
            game.Prefs.WriteInt(SaveKeys.Vehicle, 2);
            game.Host.Scenes.Load(SceneNames.FreeMode);
            game.Frames(2);
            Assert.Null(BestLine(game));
            Assert.StartsWith("New best to the flag: 0:07", DriveToFlag(game, 2, 7));

            string quicker = DriveToFlag(game, 1, 2.5);
            float beaten = game.Find<FreeDriveFlag>().ReachedSeconds;
            Assert.True(beaten < best);
            Assert.Equal("New best to the flag: " + RaceTime.Text(beaten), quicker);

            game.Host.Files.Flush();
            game = game.Restart(SceneNames.MainMenu);
            game.Frames(2);
            book = RecordBook.For(game.Host.Context);
            Assert.Equal(beaten, book.FreeDrive(1)!.Value.Seconds, 0.001f);
            Assert.InRange(book.FreeDrive(2)!.Value.Seconds, 6.9f, 7.3f);
            Assert.Empty(game.ErrorLines());
        }
        finally { game.Dispose(); }
    }
}
