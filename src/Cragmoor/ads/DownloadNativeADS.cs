using System.Text.Json;

namespace Cragmoor.Ads;

/// <summary>
/// Fetches the studio's catalogue of other games on its first frame, leaves this game out, appends the rest to
/// the run's list and then fetches their icons one at a time. The list lives for the run, in memory only.
/// </summary>
public sealed class DownloadNativeADS : Script
{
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

    public static List<Game> allGames = new();

    protected override void OnFirstFrame() => StartSequence(GetGames());

    public IEnumerator<Wait> GetGames()
    {
        var request = Host.Web.GetText(jsonURL);
        yield return Wait.Until(() => request.IsDone);
        if (request.Error is not null)
        {
            Log.Write("Network error");
            yield break;
        }

        // PERF: the reader's first use and a document of up to 1 MiB cost milliseconds; they stay off the frame,
        // and only the finished array comes back to it.
        string text = request.Text ?? "";
        var parsing = Task.Run(() => Parse(text));
        yield return Wait.Until(() => parsing.IsCompleted);
        var (games, error) = parsing.Result;
        if (games is null)
        {
            Log.Write($"catalogue from {jsonURL} is not a list of games ({error}); nothing added");
            yield break;
        }

        string package = Device.PackageId;
        foreach (var game in games)
        {
            var entry = game;
            // A member left out of the document is an empty text, never null.
            entry.Name ??= "";
            entry.Description ??= "";
            entry.ImageURL ??= "";
            entry.GameUrl ??= "";
            entry.Icon = null;
            if (package.Length > 0 && entry.GameUrl.Contains(package, StringComparison.Ordinal)) continue;
            allGames.Add(entry);
        }
        StartSequence(GetGamesIcones(allGames));
    }

    private static (Game[]? Games, string? Error) Parse(string text)
    {
        try { return (JsonHelper.GetArray<Game>(text), null); }
        catch (JsonException e) { return (null, e.Message); }
    }

    public IEnumerator<Wait> GetGamesIcones(List<Game> allgames1)
    {
        for (int i = 0; ; i++)
        {
            if (i >= allgames1.Count)
            {
                Log.Write("Data Loaded");
                yield break;
            }
            var request = Host.Web.GetPicture(allgames1[i].ImageURL);
            yield return Wait.Until(() => request.IsDone);
            var entry = allgames1[i];
            if (request.Picture is null)
            {
                entry.Icon = defaultIcon;
                allgames1[i] = entry;
                Log.Write(" error");
                continue;
            }
            Log.Write(" downloading " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            entry.Icon = request.Picture;
            allgames1[i] = entry;
            MyNativeAD.areLinkLoaded = true;
        }
    }
}
