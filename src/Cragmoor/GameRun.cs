using System.Runtime.CompilerServices;
using Cragmoor.Ads;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Vehicle;

namespace Cragmoor;

/// <summary>
/// What one running game shares between its scripts and keeps across its scenes: the settings, the managers
/// scripts find by their <c>instance</c>, the cross-promotion catalogue and the app-open ad's signal.
/// One per host; a new host starts with all of it fresh, as the app does when started anew.
/// </summary>
public sealed class GameRun
{
    // Per host rather than per process: the game runs one host, but the tests run many at once on many threads,
    // and each must find only its own managers. A weak table needs no hook in the platform, is safe from any
    // thread and lets a finished host's run go with it. Not an ambient "current host": scripts also run outside
    // a frame (at boot, in a scene load, under a harness command), where nothing would have set it.
    private static readonly ConditionalWeakTable<GameHost, GameRun> Runs = new();

    private GameRun() { }

    public static GameRun For(GameHost host) => Runs.GetValue(host, static _ => new GameRun());

    /// <summary>The settings in force; set at boot.</summary>
    public GameSettings Settings { get; set; } = new();

    public GameManagerScript? GameManager { get; internal set; }
    public FreeModeGameManager? FreeModeManager { get; internal set; }
    public AdsManager? AdsManager { get; internal set; }
    public ForceValue? ForceValue { get; internal set; }
    public SmoothFollowCamera? FollowCamera { get; internal set; }
    public ballonmovement? Balloons { get; internal set; }
    public VehicleSelection? VehicleSelection { get; internal set; }

    /// <summary>The other games of the catalogue, in memory only; every card of the run shows them in turn.</summary>
    public List<DownloadNativeADS.Game> PromoGames { get; } = new();

    /// <summary>The last game a card showed, -1 before the first.</summary>
    public int PromoShown { get; set; } = -1;

    /// <summary>An icon of the catalogue has arrived: a card that opens now shows a game rather than the default.</summary>
    public bool PromoIconsLoaded { get; set; }

    /// <summary>The app-open ad's load has finished (or failed); the waiting step uses it once.</summary>
    public bool AppOpenAdSettled { get; set; }
}
