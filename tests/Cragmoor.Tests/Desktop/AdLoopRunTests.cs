/*
 * Starts the game as a headless process, feeds it a script of JSON commands and checks the JSON
 * answers, one for each command. The theory goes from the splash to the rewarded ad and closes it
 * either watched or unwatched, then starts a second process on the same data folder to see whether
 * the coins were saved. Run does the work for both processes, and the temporary folder holds the
 * scripts and the saved data until the test is disposed.
 */
using System.Text.Json;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The real executable, headless, on the house ads: free coins from the showroom, as a player gets them.</summary>
public sealed class AdLoopRunTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(true, 1000)]
    [InlineData(false, 0)]
    public void Free_coins_pay_1000_for_a_video_watched_to_its_end_and_the_coins_outlive_the_run(bool watched, int coins)
    {
        // Answers are looked up by the place of their command in this list, counted from 0: 1 and
        // 12 are the state queries, 3 and 14 the ad closings, 16 the prefs. The unwatched case
        // advances one frame in place of watching, which keeps these places the same. A command
        // added or removed here shifts the indices below.
        var answers = Run("start.jsonl", [],
            // Splash, then the waiting step with the app-open ad, which closes after 2 s.
            """{"do":"advance","seconds":9.7}""",
            """{"do":"state"}""",
            """{"do":"advance","seconds":2.2}""",
            """{"do":"ad","action":"close"}""",
            """{"do":"load","scene":"Main Menu"}""",
            """{"do":"advance","seconds":2}""",
            """{"do":"press","handler":"MainMenu.Play"}""",
            """{"do":"advance","seconds":6}""",
            """{"do":"press","handler":"OfferPanel.Open"}""",
            """{"do":"advance","frames":2}""",
            """{"do":"press","handler":"RewardedAdScript.RequestRewardedAd"}""",
            """{"do":"advance","seconds":2}""",
            """{"do":"state"}""",
            watched ? """{"do":"ad","action":"watch"}""" : """{"do":"advance","frames":1}""",
            """{"do":"ad","action":"close"}""",
            """{"do":"advance","seconds":2}""",
            """{"do":"prefs"}""",
            """{"do":"quit"}""");

        Assert.Equal("app-open", answers[1].GetProperty("ad").GetProperty("kind").GetString());
        Assert.True(answers[3].GetProperty("closed").GetBoolean(), answers[3].ToString());
        var reel = answers[12].GetProperty("ad");
        Assert.Equal("rewarded", reel.GetProperty("kind").GetString());
        Assert.Equal("test-unit/rewarded", reel.GetProperty("unit").GetString());
        Assert.Equal(!watched, answers[14].GetProperty("rewardLost").GetBoolean());
        Assert.Equal(coins, Coins(answers[16]));

        // A new process shares nothing with the first but the data folder, so the coins it reports
        // must have been read from there.
        var again = Run("again.jsonl", ["--scene", "Main Menu"], """{"do":"prefs"}""", """{"do":"quit"}""");
        Assert.Equal(coins, Coins(again[0]));
    }

    /// <summary>
    /// A missing TotalEarning counts as 0, so a run that never earned a coin needs no saved entry.
    /// </summary>
    private static int Coins(JsonElement prefsAnswer) =>
        prefsAnswer.GetProperty("prefs").TryGetProperty("TotalEarning", out var c) ? c.GetInt32() : 0;

    private JsonElement[] Run(string scriptName, string[] extra, params string[] lines)
    {
        string script = Path.Combine(_folder.Path, scriptName);
        File.WriteAllLines(script, lines);
        var (exit, stdout, stderr) = DesktopWindowTests.RunHeadless(
            [.. new[] { "--headless", "--data-dir", Path.Combine(_folder.Path, "data"), "--script", script }, .. extra]);
        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        // Clone detaches each element from the JsonDocument it was parsed from, so the answers can
        // outlive it.
        var answers = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        // The counts are compared first, because the loop pairs each answer with the command at
        // the same index to name the one that failed.
        Assert.Equal(lines.Length, answers.Length);
        for (int i = 0; i < answers.Length; i++)
            Assert.True(answers[i].GetProperty("ok").GetBoolean(), $"{lines[i]} answered {answers[i]}");
        return answers;
    }
}
