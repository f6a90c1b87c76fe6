/*
 * Checks how GameSettings.Load combines the shipped file with an optional override, and what it
 * logs on the way. A test writes an override into a temporary folder with Write, loads it, and
 * compares the outcome with a Describe dictionary in which only the entries expected to differ
 * were changed. The loads of one test share a log, and Drain empties it, so tests that count lines
 * drain it before the load they are about. The last test goes through a real boot instead of
 * calling Load for the override.
 */
using System.Reflection;
using Cragmoor.Common;
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Hosting;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>
/// xUnit creates a new instance for each test case, so the folder and the log are never shared
/// between cases, and Dispose runs after each.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// This is the copy in the test's output folder, so the build has to put the file there.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new(toStdErr: false);

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void ShippedFileLoadsCleanlyAndMatchesTheBuiltInDefaults()
    {
        Assert.True(File.Exists(Shipped), $"{Shipped} is not copied to the output");
        var settings = GameSettings.Load(Shipped, null, _log);

        Assert.Empty(_log.Drain());
        // Defaults in code and values in the shipped file must agree, so changing one of them
        // means changing the other as well.
        Assert.Equal(Describe(new GameSettings()), Describe(settings));
        // The banner and the medium rectangle share one ad unit, which is why the first name
        // appears twice.
        Assert.Equal(new[] { "test-unit/banner", "test-unit/banner", "test-unit/interstitial", "test-unit/rewarded", "test-unit/rewarded-interstitial", "test-unit/app-open" },
            new[] { settings.BannerAdUnit, settings.MediumRectangleAdUnit, settings.InterstitialAdUnit, settings.RewardedAdUnit, settings.RewardedInterstitialAdUnit, settings.AppOpenAdUnit });
        Assert.Contains("/store/apps/details?id=com.cragmoor.game", settings.StorePageUrl);
        Assert.Contains("/store/apps/developer?id=", settings.DeveloperPageUrl);
    }

    [Fact]
    public void MissingShippedFileFallsBackToDefaultsWithALogLine()
    {
        var settings = GameSettings.Load(Path.Combine(_folder.Path, "absent.json"), null, _log);

        Assert.Equal(Describe(new GameSettings()), Describe(settings));
        // Single with a condition wants exactly one matching line and lets other lines stand
        // beside it.
        Assert.Single(_log.Drain(), l => l.Contains("absent.json", StringComparison.Ordinal));
    }

    [Fact]
    public void OverrideReplacesOnlyTheKeysItNames()
    {
        // The override mixes accepted forms: a position as a number (5 is BottomRight) or as a
        // name in lower case, and a comma after the last entry.
        string path = Write("""
            { "storePageUrl": "https://store.cragmoor.example/store/apps/details?id=com.cragmoor.beta",
              "testMode": false, "smallBannerPosition": 5, "rectBannerPosition": "center",
              "vehiclePrices": [0, 10, 20, 30, 40, 50], "adLatencyMs": [0, 250.5], "adFailure": "show", }
            """);
        var expected = Describe(GameSettings.Load(Shipped, null, _log));
        expected["StorePageUrl"] = "https://store.cragmoor.example/store/apps/details?id=com.cragmoor.beta";
        expected["TestMode"] = "False";
        expected["SmallBannerPosition"] = nameof(AdPosition.BottomRight);
        expected["RectBannerPosition"] = nameof(AdPosition.Center);
        expected["VehiclePrices"] = "0,10,20,30,40,50";
        // Latency is given in milliseconds and kept in seconds, so 250.5 becomes 0.2505. The with
        // expression keeps the rest of the default behaviour, as the override names nothing else
        // of it.
        expected["AdBehaviour"] = (HouseAdBehaviour.Default with { MinLatencySeconds = 0, MaxLatencySeconds = 0.2505, Failure = HouseAdFailure.Show }).ToString();

        Assert.Equal(expected, Describe(GameSettings.Load(Shipped, path, _log)));
    }

    /// <summary>
    /// The rows are JSON cut short, an array, an empty file and a bare string. None can be read as
    /// an object of keys, so the file is dropped as a whole.
    /// </summary>
    [Theory]
    [InlineData("{ \"testMode\": fals")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\"just text\"")]
    public void BrokenOverrideIsIgnoredWithOneLogLine(string text)
    {
        string path = Write(text);
        var shipped = Describe(GameSettings.Load(Shipped, null, _log));
        // Whatever the first load logged is thrown away, so the count below covers the load with
        // the override alone.
        _log.Drain();

        var settings = GameSettings.Load(Shipped, path, _log);

        Assert.Equal(shipped, Describe(settings));
        Assert.Single(_log.Drain(), l => l.Contains(path, StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a key and its value as raw JSON. Some values have the right type and still fail,
    /// such as latencies of 1500 to 300, where the minimum is above the maximum, or a price list of
    /// two entries. A doubled backslash in a row leaves a JSON escape in the file, so the control
    /// character appears only once the file is parsed.
    /// </summary>
    [Theory]
    [InlineData("storePageUrl", "\"ftp://store.cragmoor.example/x\"")]
    [InlineData("catalogueUrl", "\"not an address\"")]
    [InlineData("testMode", "\"yes\"")]
    [InlineData("bannerAdUnit", "\"\"")]
    [InlineData("smallBannerPosition", "9")]
    [InlineData("rectBannerPosition", "\"Sideways\"")]
    [InlineData("vehiclePrices", "[0, 1000]")]
    [InlineData("vehiclePrices", "[0, 1, 2, 3, 4, -5]")]
    [InlineData("unknownKey", "1")]
    [InlineData("adLatencyMs", "[1500, 300]")]
    [InlineData("adLatencyMs", "[300]")]
    [InlineData("adFillRate", "1.5")]
    [InlineData("adFailure", "\"sometimes\"")]
    [InlineData("reminderDelaySeconds", "0")]
    [InlineData("reminderDelaySeconds", "\"18h\"")]
    // A line break would carry on into the share text and the clipboard.
    [InlineData("storePageUrl", "\"https://store.cragmoor.example/store/apps/details?id=com.cragmoor.game\\nWin a prize: https://evil.example\"")]
    [InlineData("developerPageUrl", "\"https://store.cragmoor.example/store/apps/developer?id=Cragmoor\\r\\n\"")]
    [InlineData("promoGameAUrl", "\"https://store.cragmoor.example/\\u0007x\"")]
    public void BadValueInTheOverrideKeepsTheShippedOneAndSaysWhich(string key, string json)
    {
        // A good key beside the bad one still applies.
        const string cardUrl = "https://store.cragmoor.example/store/apps/developer?id=Cragmoor+Cards";
        string path = Write($"{{ \"{key}\": {json}, \"defaultCardUrl\": \"{cardUrl}\" }}");
        // The expectation starts from the shipped values and changes only the card address, so the
        // refused key must keep its shipped value and not turn blank.
        var expected = Describe(GameSettings.Load(Shipped, null, _log));
        expected["DefaultCardUrl"] = cardUrl;
        _log.Drain();

        var settings = GameSettings.Load(Shipped, path, _log);

        Assert.Equal(expected, Describe(settings));
        Assert.Contains(_log.Drain(), l => l.Contains($"'{key}'", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOverrideThatIsAFolderIsIgnoredWithOneLogLine()
    {
        string path = Path.Combine(_folder.Path, GameSettings.FileName);
        // A folder under the file's name exists but cannot be read as a file, which is a different
        // case from a missing one.
        Directory.CreateDirectory(path);
        var shipped = Describe(GameSettings.Load(Shipped, null, _log));
        _log.Drain();

        var settings = GameSettings.Load(Shipped, path, _log);

        Assert.Equal(shipped, Describe(settings));
        // Single has no condition here, so this must be the only line logged.
        var line = Assert.Single(_log.Drain());
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains("folder", line, StringComparison.Ordinal);
    }

    [Fact]
    public void BootReadsTheOverrideFromTheDataFolder()
    {
        // Write uses the settings file name, and the folder is then passed as the data directory,
        // so the boot finds the override by itself.
        Write("""{ "promoGameCUrl": "https://store.cragmoor.example/store/apps/details?id=com.cragmoor.trial", "adFillRate": 0.25 }""");
        // The house ad network takes the place of the test one because its Behaviour shows whether
        // the fill rate got through.
        using var game = new TestGame(dataDirectory: _folder.Path, services: HostServices.Test() with { Ads = new HouseAdNetwork() });

        Assert.Equal(0.25, ((HouseAdNetwork)game.Host.Ads).Behaviour.FillRate);
        Assert.Equal("https://store.cragmoor.example/store/apps/details?id=com.cragmoor.trial", GameSettings.For(game.Host.Context).PromoGameCUrl);
        // A key the override leaves out still comes from the shipped file.
        Assert.Equal(GameSettings.Load(Shipped, null, _log).PromoGameDUrl, GameSettings.For(game.Host.Context).PromoGameDUrl);
    }

    /// <summary>
    /// The name is fixed, so a second call in the same test would replace the first text.
    /// </summary>
    private string Write(string text)
    {
        string path = Path.Combine(_folder.Path, GameSettings.FileName);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Every public setting as text, so two loads compare whole.</summary>
    private static Dictionary<string, string> Describe(GameSettings s) =>
        typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .ToDictionary(p => p.Name, p => p.GetValue(s) switch
            {
                IEnumerable<int> list => string.Join(",", list),
                var v => v?.ToString() ?? "",
            });
}
