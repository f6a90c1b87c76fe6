/*
 * Builds the game's settings in layers: built-in defaults, then the shipped JSON file, then an
 * optional override. Load starts from an instance whose property initialisers are the defaults;
 * for each file Read parses the JSON and Apply looks up each key in the Setters table. The entry
 * found there passes the value to a checker such as Url or Prices, which either stores it and
 * returns null, or returns a problem text for the log and leaves the property alone. Other classes
 * can only read the properties, and reach the object through the run kept for their host.
 */
using System.Text.Json;
using Cragmoor.Platform.Ads;

namespace Cragmoor.Common;

/// <summary>
/// Build settings: store and web links, ad-unit ids, banner positions and vehicle prices. The shipped
/// settings.json sets them; a settings.json in the data folder overrides any key it names. A value that
/// is missing, mistyped or out of range keeps the value it had before, with a log line.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>
    /// Base of the built-in store links only. The files give whole addresses, so changing this does
    /// not move a link that a file sets.
    /// </summary>
    private const string Store = "https://store.cragmoor.example/store/apps";

    /// <summary>
    /// With the default options a single comment or trailing comma would fail the parse, and every
    /// key in that file would be lost with it.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The keys a file may use. Lookup is case-sensitive, so "TestMode" counts as unknown. An entry
    /// takes the instance as an argument, so one table serves all of them, and returns null once
    /// the value is stored or else the text Apply logs. The three entries for AdBehaviour copy it
    /// with only their own part changed, so they combine in any order. A new setting needs an entry
    /// here as well as a property, or its key is ignored.
    /// </summary>
    private static readonly Dictionary<string, Func<GameSettings, JsonElement, string?>> Setters = new()
    {
        ["storePageUrl"] = (s, v) => Url(v, u => s.StorePageUrl = u),
        ["developerPageUrl"] = (s, v) => Url(v, u => s.DeveloperPageUrl = u),
        ["promoGameAUrl"] = (s, v) => Url(v, u => s.PromoGameAUrl = u),
        ["promoGameBUrl"] = (s, v) => Url(v, u => s.PromoGameBUrl = u),
        ["promoGameCUrl"] = (s, v) => Url(v, u => s.PromoGameCUrl = u),
        ["promoGameDUrl"] = (s, v) => Url(v, u => s.PromoGameDUrl = u),
        ["catalogueUrl"] = (s, v) => Url(v, u => s.CatalogueUrl = u),
        ["defaultCardUrl"] = (s, v) => Url(v, u => s.DefaultCardUrl = u),
        ["packageId"] = (s, v) => AdUnit(v, id => s.PackageId = id),
        ["testMode"] = (s, v) => Flag(v, b => s.TestMode = b),
        ["bannerAdUnit"] = (s, v) => AdUnit(v, id => s.BannerAdUnit = id),
        ["mediumRectangleAdUnit"] = (s, v) => AdUnit(v, id => s.MediumRectangleAdUnit = id),
        ["interstitialAdUnit"] = (s, v) => AdUnit(v, id => s.InterstitialAdUnit = id),
        ["rewardedAdUnit"] = (s, v) => AdUnit(v, id => s.RewardedAdUnit = id),
        ["rewardedInterstitialAdUnit"] = (s, v) => AdUnit(v, id => s.RewardedInterstitialAdUnit = id),
        ["appOpenAdUnit"] = (s, v) => AdUnit(v, id => s.AppOpenAdUnit = id),
        ["smallBannerPosition"] = (s, v) => Position(v, p => s.SmallBannerPosition = p),
        ["rectBannerPosition"] = (s, v) => Position(v, p => s.RectBannerPosition = p),
        ["vehiclePrices"] = (s, v) => Prices(v, p => s._vehiclePrices = p),
        ["adLatencyMs"] = (s, v) => Latency(v, (a, b) => s.AdBehaviour = s.AdBehaviour with { MinLatencySeconds = a / 1000, MaxLatencySeconds = b / 1000 }),
        ["adFillRate"] = (s, v) => FillRate(v, f => s.AdBehaviour = s.AdBehaviour with { FillRate = f }),
        ["adFailure"] = (s, v) => Failure(v, f => s.AdBehaviour = s.AdBehaviour with { Failure = f }),
        ["reminderDelaySeconds"] = (s, v) => Delay(v, d => s.ReminderDelay = d),
    };

    /// <summary>
    /// Indexed by vehicle number less one: vehicle 3 reads entry 2, which is 360. Prices swaps the
    /// array whole and only for one of six entries, so the range check in VehiclePrice goes on
    /// meaning 1 to 6.
    /// </summary>
    private int[] _vehiclePrices = { 0, 300, 360, 420, 480, 540 };

    /// <summary>The settings in force in the host's run; set at boot.</summary>
    public static GameSettings For(SceneContext context) => GameRun.For(context).Settings;

    /// <summary>This game's own store page.</summary>
    public string StorePageUrl { get; private set; } = $"{Store}/details?id=com.cragmoor.game";

    public string DeveloperPageUrl { get; private set; } = $"{Store}/developer?id=Cragmoor+Works";

    /// <summary>Store pages of the studio's other games, A to D.</summary>
    public string PromoGameAUrl { get; private set; } = $"{Store}/details?id=com.cragmoor.fellrunner";
    public string PromoGameBUrl { get; private set; } = $"{Store}/details?id=com.cragmoor.quarryhaul";
    public string PromoGameCUrl { get; private set; } = $"{Store}/details?id=com.cragmoor.tidewater";
    public string PromoGameDUrl { get; private set; } = $"{Store}/details?id=com.cragmoor.stonebridge";

    /// <summary>The cross-promotion catalogue, a JSON array served for direct download.</summary>
    public string CatalogueUrl { get; private set; } = "https://drive.cragmoor.example/uc?export=download&id=cragmoor-catalogue";

    /// <summary>Where a cross-promotion card leads before the catalogue has filled it.</summary>
    public string DefaultCardUrl { get; private set; } = $"{Store}/developer?id=Cragmoor+Works";

    /// <summary>This game's package identifier: the catalogue's entry whose link names it is left out.</summary>
    public string PackageId { get; private set; } = "com.cragmoor.game";

    /// <summary>Replace every ad unit by the test units when the ad manager starts.</summary>
    public bool TestMode { get; private set; } = true;

    public string BannerAdUnit { get; private set; } = "test-unit/banner";
    /// <summary>
    /// Starts on the same unit as the small banner but has a key of its own, so setting
    /// bannerAdUnit leaves this one unchanged.
    /// </summary>
    public string MediumRectangleAdUnit { get; private set; } = "test-unit/banner";
    public string InterstitialAdUnit { get; private set; } = "test-unit/interstitial";
    public string RewardedAdUnit { get; private set; } = "test-unit/rewarded";
    public string RewardedInterstitialAdUnit { get; private set; } = "test-unit/rewarded-interstitial";
    public string AppOpenAdUnit { get; private set; } = "test-unit/app-open";

    public AdPosition SmallBannerPosition { get; private set; } = AdPosition.Top;
    public AdPosition RectBannerPosition { get; private set; } = AdPosition.BottomLeft;

    /// <summary>How the desktop's house ads behave: load latency, fill rate and a failure QA asks for.</summary>
    public HouseAdBehaviour AdBehaviour { get; private set; } = HouseAdBehaviour.Default;

    /// <summary>How long after each start the reminder comes; QA shortens it to see one come due.</summary>
    public TimeSpan ReminderDelay { get; private set; } = TimeSpan.FromHours(18);

    /// <summary>Coin prices of vehicles 1 to 6 (vehicle 1 is free).</summary>
    public IReadOnlyList<int> VehiclePrices => _vehiclePrices;

    /// <summary>The price of vehicle 1 to 6; 0 for any other number.</summary>
    public int VehiclePrice(int vehicle) =>
        vehicle >= 1 && vehicle <= _vehiclePrices.Length ? _vehiclePrices[vehicle - 1] : 0;

    /// <summary>
    /// The shipped settings, then the override's keys on top. Never throws: whatever cannot be read is
    /// logged and the value before it stays.
    /// </summary>
    public static GameSettings Load(string shippedPath, string? overridePath, DebugLog log)
    {
        // The initialisers have already filled in the defaults, so whichever branch runs below
        // there is a complete object to return.
        var settings = new GameSettings();
        // Asked first because File.Exists is false for a folder too, which would then be logged as
        // not found.
        if (Directory.Exists(shippedPath))
            log.Write($"settings: {shippedPath} is a folder, not a file; using built-in defaults");
        else if (!File.Exists(shippedPath))
            log.Write($"settings: {shippedPath} not found; using built-in defaults");
        else if (Read(shippedPath, out var shipped, out var why))
            using (shipped) settings.Apply(shipped!.RootElement, shippedPath, log);
        else
            log.Write($"settings: {shippedPath} unreadable ({why}); using built-in defaults");

        // Comes after the shipped file so that its keys win. With adFillRate 0.8 shipped, an
        // override of 0.5 gives 0.5, while one of 2 is refused and 0.8 stays. A null path or an
        // absent file is an ordinary case and logs nothing.
        if (overridePath is not null && Directory.Exists(overridePath))
            log.Write($"settings: override {overridePath} ignored (it is a folder, not a file)");
        else if (overridePath is not null && File.Exists(overridePath))
        {
            if (Read(overridePath, out var custom, out var why))
            {
                // A JsonElement can be read only until its document is disposed, so Apply runs
                // inside the using. The strings and numbers it stores are copies and outlive the
                // document.
                using (custom) settings.Apply(custom!.RootElement, overridePath, log);
                // Means the keys have been gone through, not that each was accepted; refused ones
                // have log lines of their own.
                log.Write($"settings: {overridePath} applied");
            }
            else log.Write($"settings: override {overridePath} ignored ({why})");
        }
        return settings;
    }

    /// <summary>
    /// Hands over an open document only if its root is an object. On true the caller owns doc and
    /// must dispose it; on false doc is null and why holds the reason.
    /// </summary>
    private static bool Read(string path, out JsonDocument? doc, out string? why)
    {
        doc = null;
        why = null;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path), ReadOptions);
            // Apply enumerates members, which throws on a root of another kind. A file holding
            // only [] is turned away here with "expected a JSON object, found Array".
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return true;
            why = $"expected a JSON object, found {doc.RootElement.ValueKind}";
            doc.Dispose();
            doc = null;
            return false;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Only reading or parsing gets here, before doc was assigned, so it is still null as a
            // false result requires.
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Takes keys one at a time, so a bad value costs only its own key. A repeated key is applied
    /// again in file order: adFillRate 0.5 followed by adFillRate 2 leaves 0.5, as the second is
    /// refused.
    /// </summary>
    private void Apply(JsonElement root, string source, DebugLog log)
    {
        foreach (var member in root.EnumerateObject())
        {
            if (!Setters.TryGetValue(member.Name, out var set))
            {
                log.Write($"settings: unknown key '{member.Name}' in {source} ignored");
                continue;
            }
            string? problem = set(this, member.Value);
            if (problem is not null) log.Write($"settings: '{member.Name}' in {source} {problem}; keeping the previous value");
        }
    }

    /// <summary>
    /// Stores the text as it was written, not the form the address parser would turn it into.
    /// </summary>
    private static string? Url(JsonElement v, Action<string> set)
    {
        if (v.ValueKind != JsonValueKind.String) return $"should be a text, not {v.ValueKind}";
        string text = v.GetString()!;
        // A line break would run on into the share text and the clipboard; the address parser lets some through.
        if (text.Any(char.IsControl)) return "holds a control character (a line break, a tab…), which no address has";
        // The scheme test is needed because the parser also accepts file paths and mail addresses
        // as absolute. Capitals in the scheme pass, since Uri lowers them.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"is not an http or https address ('{text}')";
        set(text);
        return null;
    }

    /// <summary>
    /// Checks packageId as well as the ad units. Spaces alone are refused, but text that passes is
    /// stored untrimmed.
    /// </summary>
    private static string? AdUnit(JsonElement v, Action<string> set)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) return "should be a non-empty text";
        set(v.GetString()!);
        return null;
    }

    /// <summary>
    /// Takes only JSON's own true and false; the text "true" and the number 1 are refused.
    /// </summary>
    private static string? Flag(JsonElement v, Action<bool> set)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "should be true or false";
        set(v.GetBoolean());
        return null;
    }

    private static string? Position(JsonElement v, Action<AdPosition> set)
    {
        // TryGetInt32 refuses fractions such as 1.5. IsDefined is needed because casting an int to
        // an enum succeeds even when no member has that value.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined((AdPosition)n))
        {
            set((AdPosition)n);
            return null;
        }
        // Enum.TryParse would also read the text "3" as a number; the int test stops that, so a
        // number has to be written without quotes.
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { } name && !int.TryParse(name, out _))
        {
            // Either spelling of the middle.
            if (name.Equals("centre", StringComparison.OrdinalIgnoreCase)) name = nameof(AdPosition.Center);
            // TryParse also accepts several names joined by commas and merges their values;
            // IsDefined refuses a merge that matches no member.
            if (Enum.TryParse<AdPosition>(name, ignoreCase: true, out var p) && Enum.IsDefined(p))
            {
                set(p);
                return null;
            }
        }
        return $"should be one of {string.Join(", ", Enum.GetNames<AdPosition>())} or 0 to 6";
    }

    /// <summary>
    /// Checks in milliseconds, while the table's entry divides by 1000: [200, 1500] is stored as
    /// 0.2 and 1.5 seconds.
    /// </summary>
    private static string? Latency(JsonElement v, Action<double, double> set)
    {
        string shape = $"should be two numbers of milliseconds [least, most], from 0 to {HouseAdBehaviour.MaxLatencyLimit * 1000:F0}, the first not above the second";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return shape;
        if (v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number) return shape;
        double least = v[0].GetDouble(), most = v[1].GetDouble();
        // These three tests bound both numbers, since neither can pass a limit without breaking
        // the order. Equal numbers are allowed and give a fixed latency.
        if (least < 0 || most > HouseAdBehaviour.MaxLatencyLimit * 1000 || least > most) return shape;
        set(least, most);
        return null;
    }

    /// <summary>
    /// Both 0 and 1 are allowed. The kind is tested first because GetDouble throws on anything but
    /// a number.
    /// </summary>
    private static string? FillRate(JsonElement v, Action<double> set)
    {
        if (v.ValueKind != JsonValueKind.Number || v.GetDouble() is < 0 or > 1) return "should be a number from 0 to 1";
        set(v.GetDouble());
        return null;
    }

    /// <summary>
    /// Matches the words exactly, so "Load" is refused. Null marks a word that was not recognised,
    /// which keeps it apart from None, a proper choice.
    /// </summary>
    private static string? Failure(JsonElement v, Action<HouseAdFailure> set)
    {
        HouseAdFailure? failure = v.ValueKind == JsonValueKind.String ? v.GetString() switch
        {
            "none" => HouseAdFailure.None,
            "load" => HouseAdFailure.Load,
            "show" => HouseAdFailure.Show,
            _ => null,
        } : null;
        if (failure is null) return "should be \"none\", \"load\" or \"show\"";
        set(failure.Value);
        return null;
    }

    private static string? Delay(JsonElement v, Action<TimeSpan> set)
    {
        // Thirty days, or 2,592,000 seconds. The lower bound of 1 keeps out zero and negative
        // delays.
        const double Longest = 30 * 24 * 3600;
        if (v.ValueKind != JsonValueKind.Number || v.GetDouble() is < 1 or > Longest) return $"should be a number of seconds from 1 to {Longest:F0}";
        set(TimeSpan.FromSeconds(v.GetDouble()));
        return null;
    }

    /// <summary>
    /// Fills a new array and hands it over only when all six entries pass, so a bad fifth price
    /// leaves the whole earlier list in force, not a mixture. 300.5 and "300" are both refused.
    /// </summary>
    private static string? Prices(JsonElement v, Action<int[]> set)
    {
        const string shape = "should be six whole numbers of coins, 0 or more (vehicles 1 to 6)";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 6) return shape;
        var prices = new int[6];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int price) || price < 0) return shape;
            prices[i++] = price;
        }
        set(prices);
        return null;
    }
}
