namespace Cragmoor.Ads;

/// <summary>What the ads and the catalogue keep for the run, across scenes.</summary>
public sealed class AdsRun
{
    public static AdsRun For(SceneContext context) => GameRun.For(context).Of<AdsRun>();

    /// <summary>The other games of the catalogue, in memory only; every card of the run shows them in turn.</summary>
    public List<DownloadNativeADS.Game> PromoGames { get; } = new();

    /// <summary>The last game a card showed, -1 before the first.</summary>
    public int PromoShown { get; set; } = -1;

    /// <summary>An icon of the catalogue has arrived: a card that opens now shows a game rather than the default.</summary>
    public bool PromoIconsLoaded { get; set; }

    /// <summary>The app-open ad's load has finished (or failed); the waiting step uses it once.</summary>
    public bool AppOpenAdSettled { get; set; }
}
