using Cragmoor.Common;
using Cragmoor.Records;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Records;

/// <summary>A records file the game cannot take is set aside; the game runs on with no records and keeps new ones.</summary>
public sealed class DamagedRecordsTests
{
    public static TheoryData<string, string, string> Damaged => new()
    {
        // case, the file's text → what the log line says is wrong
        { "not JSON", "{\"format\":1,\"courses\":{\"level-1\":", "is not JSON" },
        { "another format", "{\"format\":7,\"courses\":{}}", "is of format 7, not 1" },
        { "a course the game does not have", "{\"format\":1,\"courses\":{\"level-99\":{}}}", "names a course" },
        { "a broken record", "{\"format\":1,\"courses\":{\"level-1\":{\"1\":{\"secondsLeft\":\"soon\"}}}}", "has a broken record for vehicle 1 in level-1" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_and_the_game_runs_with_no_records(string name, string text, string why)
    {
        string folder = TempFolder.FreshPath();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, RecordsFile.Name), text);
        using var game = new TestGame(SceneNames.MainMenu, dataDirectory: folder);
        game.Frames(3);
        var book = RecordBook.For(game.Host.Context);
        Assert.True(book.IsLoaded, name);
        Assert.Null(book.Best(CourseKey.Normal(1), 1));
        game.Host.Files.Flush();
        Assert.False(File.Exists(Path.Combine(folder, RecordsFile.Name)), $"{name}: the damaged file is still in place");
        var aside = Directory.GetFiles(folder, RecordsFile.Name + ".damaged*");
        Assert.Single(aside);
        Assert.Equal(text, File.ReadAllText(aside[0]));
        Assert.Contains(game.Host.Log.Peek(), l => l.Contains(RecordsFile.Name, StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal));

        // The game goes on: to the showroom, and a new finish makes a good file again.
        game.Press("MainMenu.Play", holdFrames: 3);
        game.Seconds(1);
        book.Submit(CourseKey.Normal(1), 1, new RunResult(30f, 60f, 10), [25f]);
        game.Host.Files.Flush();
        Assert.True(RecordsFile.TryDecode(File.ReadAllBytes(Path.Combine(folder, RecordsFile.Name)), out var kept, out _));
        Assert.Equal(60f, kept.Courses[CourseKey.Normal(1)][1].Best.SecondsTaken);
    }
}
