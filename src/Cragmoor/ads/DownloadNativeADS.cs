using System.Text.Json;
using Cragmoor.Platform.Network;

namespace Cragmoor.Ads;

/// <summary>
/// Fetches the studio's catalogue of other games on its first frame, leaves this game out, appends the rest to
/// the run's list and then fetches their icons one at a time. The list lives for the run, in memory only, and is
/// bounded whatever the server sends: at most <see cref="MaxGames"/> games, their texts cut to what a card shows
/// and their icons kept at the size a card draws them.
/// </summary>
public sealed class DownloadNativeADS : Script
{
    /// <summary>
    /// The games a run keeps. A card shows the next game each time its screen opens, and a long evening opens a
    /// few dozen screens; the first games of a longer catalogue are kept.
    /// </summary>
    public const int MaxGames = 50;

    /// <summary>
    /// The side, in pixels, an icon is kept at: the wide card's 96-point icon in a window twice the reference
    /// size. A bigger icon is shrunk as it is decoded, off the main thread.
    /// </summary>
    public const int IconSide = 192;

    /// <summary>The bytes of pixels all the run's icons may hold together; past it an entry gets the default icon.</summary>
    public const long PictureBudget = 8L << 20;

    /// <summary>A card's name is one line: no more characters than its widest line can hold.</summary>
    public const int NameLength = 32;

    /// <summary>A card's description is two or three lines.</summary>
    public const int DescriptionLength = 100;

    /// <summary>One game of the catalogue; <see cref="Icon"/> is not part of the document.</summary>
    public struct Game
    {
        public string Name;
        public string Description;
        public string ImageURL;
        public string GameUrl;
        [System.Text.Json.Serialization.JsonIgnore]
        public PixelImage? Icon;
    }

    public string jsonURL = "";
    public PixelImage? defaultIcon;

    protected override void OnFirstFrame() => StartSequence(GetGames());

    public IEnumerator<Wait> GetGames()
    {
        string address = jsonURL;
        var request = Context.Web.GetText(address);
        yield return Wait.Until(() => request.IsDone);
        if (request.Error is not null)
        {
            Log.Write($"Network error: could not download {address}: {request.Error}");
            yield break;
        }

        // PERF: the reader's first use and a document of up to 1 MiB cost milliseconds; they stay off the frame,
        // and only the finished entries come back to it.
        string text = request.Text ?? "";
        string package = Context.Device.PackageId;
        var allGames = AdsRun.For(Context).PromoGames;
        int room = Math.Max(0, MaxGames - allGames.Count);
        var reading = Task.Run(() => Read(text, package, room));
        yield return Wait.Until(() => reading.IsCompleted);
        var read = reading.Result;
        if (read.Error is not null)
        {
            Log.Write($"catalogue from {address} is not a list of games ({read.Error}); nothing added");
            yield break;
        }

        int kept = 0;
        foreach (var entry in read.Games)
        {
            // Another downloader may have filled the list meanwhile.
            if (allGames.Count >= MaxGames) break;
            allGames.Add(entry);
            kept++;
        }
        if (read.Skipped > 0)
            Log.Write($"catalogue from {address}: {(read.Skipped == 1 ? "1 entry" : $"{read.Skipped} entries")} skipped ({read.FirstProblem}{(read.Skipped > 1 ? ", …" : "")})");
        if (kept < read.Listed)
            Log.Write(kept == 0
                ? $"catalogue from {address} lists {read.Listed} games, but the run already holds {MaxGames}: none added"
                : $"catalogue from {address} lists {read.Listed} games: the first {kept} are kept, as many as the cards show in a run");
        StartSequence(GetGamesIcones(allGames));
    }

    /// <summary>What a catalogue document gave: the entries to keep, ready for a card, or why there are none.</summary>
    private readonly record struct Reading(List<Game> Games, int Listed, int Skipped, string? FirstProblem, string? Error);

    /// <summary>
    /// Reads the document off the main thread: entries a card cannot show are skipped, this game's own entry is
    /// left out, texts are cut, and no more than <paramref name="room"/> entries are kept.
    /// </summary>
    private static Reading Read(string text, string package, int room)
    {
        JsonHelper.Wrapper<Game> read;
        try { read = JsonHelper.Read<Game>(text, Problem); }
        catch (JsonException e) { return new Reading([], 0, 0, null, e.Message); }

        var games = new List<Game>(Math.Min(room, read.data.Length));
        int listed = 0;
        foreach (var game in read.data)
        {
            if (IsThisGame(game.GameUrl, package)) continue;
            listed++;
            if (games.Count >= room) continue;
            games.Add(new Game
            {
                Name = CardText.Cut(game.Name, NameLength),
                Description = CardText.Cut(game.Description, DescriptionLength),
                ImageURL = game.ImageURL,
                GameUrl = game.GameUrl,
            });
        }
        return new Reading(games, listed, read.skipped, read.firstProblem, null);
    }

    /// <summary>
    /// Why a card could not show the entry: no name, no picture link or no store link to open. The entry is named
    /// by its place: the game's own texts stay out of the log file, as out of every other file.
    /// </summary>
    private static string? Problem(Game game)
    {
        if (string.IsNullOrWhiteSpace(game.Name)) return "has no name";
        if (string.IsNullOrWhiteSpace(game.ImageURL)) return "has no picture link";
        if (string.IsNullOrWhiteSpace(game.GameUrl)) return "has no store link";
        if (!Uri.TryCreate(game.GameUrl, UriKind.Absolute, out var link) || (link.Scheme != Uri.UriSchemeHttp && link.Scheme != Uri.UriSchemeHttps))
            return "has a store link that is not an http or https address";
        return null;
    }

    /// <summary>True when the store link's <c>id</c> is this game's package id, exactly.</summary>
    public static bool IsThisGame(string? storeLink, string package)
    {
        if (package.Length == 0 || !Uri.TryCreate(storeLink, UriKind.Absolute, out var link)) return false;
        foreach (var pair in link.Query.TrimStart('?').Split('&'))
        {
            int equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0 || !pair.AsSpan(0, equals).SequenceEqual("id")) continue;
            if (Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' ')) == package) return true;
        }
        return false;
    }

    public IEnumerator<Wait> GetGamesIcones(List<Game> allgames1)
    {
        int arrived = 0, failed = 0;
        bool overBudget = false;
        for (int i = 0; ; i++)
        {
            if (i >= allgames1.Count)
            {
                string failures = failed == 0 ? "" : $", {failed} failed and given the default icon";
                Log.Write($"Data Loaded: {Count(allgames1.Count, "game")} from {jsonURL}, {Count(arrived, "icon")}{failures}");
                yield break;
            }
            if (IconBytes(allgames1, i) + (long)IconSide * IconSide * 4 > PictureBudget)
            {
                if (!overBudget) Log.Write($"icons: the {PictureBudget >> 20} MiB kept for icons is full; game {i + 1} and those after it get the default icon");
                overBudget = true;
                var skipped = allgames1[i];
                skipped.Icon = defaultIcon;
                allgames1[i] = skipped;
                continue;
            }
            string address = allgames1[i].ImageURL;
            var request = Context.Web.GetPicture(address, IconSide);
            yield return Wait.Until(() => request.IsDone);
            var entry = allgames1[i];
            if (request.Picture is null)
            {
                entry.Icon = defaultIcon;
                allgames1[i] = entry;
                failed++;
                // The address names it: the game's own texts stay out of the log file, as out of every other file.
                Log.Write($"icon error: the icon of game {i + 1}, {address}, could not be downloaded: {request.Error}; it gets the default icon");
                continue;
            }
            entry.Icon = request.Picture;
            allgames1[i] = entry;
            arrived++;
            AdsRun.For(Context).PromoIconsLoaded = true;
            MyNativeAD.ShowNextSoon(Context);
        }
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    /// <summary>
    /// The pixels the list's own icons hold, but for entry <paramref name="replacing"/>'s, which its new icon
    /// takes the place of; the default icon is shared and counts for nothing.
    /// </summary>
    private long IconBytes(List<Game> games, int replacing)
    {
        long bytes = 0;
        for (int i = 0; i < games.Count; i++)
            if (i != replacing && games[i].Icon is { } icon && icon != defaultIcon && icon != DefaultGameIcon.Image) bytes += icon.Pixels.Length;
        return bytes;
    }
}
