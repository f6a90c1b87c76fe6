using Cragmoor.Platform.Hosting;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Platform;

/// <summary>
/// The namespaces of the platform and of the game use each other one way, from the top layer down, as read from
/// the compiled assemblies. A namespace may use those below it and those beside it in its layer, as long as no
/// loop forms among them.
/// </summary>
public class LayerTests
{
    private const string Platform = "Cragmoor.Platform";

    /// <summary>The platform's layers, lowest first.</summary>
    private static readonly string[][] PlatformLayers = Under(Platform,
    [
        ["", "Mathematics", "Diagnostics", "Timing", "Storage", "Input"],
        ["Scenes", "Rendering"],
        ["Physics", "Ui", "Audio"],
        ["Ads", "Device", "Network", "Vehicles"],
        ["Hosting"],
        ["Automation"],
    ]);

    private const string Game = "Cragmoor";

    /// <summary>The game's small shared types, under everything else.</summary>
    private const string GameShared = "Common";

    /// <summary>The game's layers, lowest first; "" is the game's own root namespace.</summary>
    private static readonly string[][] GameLayers = Under(Game,
    [
        [GameShared, "Modelling"],
        ["World", "Vehicle", "Fleet", "Records"],
        ["Level", "Courses", "Maps"],
        ["Ads", "Services", "Menus"],
        ["Scenes", ""],
    ]);

    /// <summary>The one loop the game's design asks for: the ad manager and the privacy screen call each other.</summary>
    private static readonly string[][] GameLoops = Under(Game, [["Ads", "Services"]]);

    /// <summary>Edges that still break the game's layers.</summary>
    private static readonly string[] GameStill = [];

    public static TheoryData<string> Assemblies => new() { Platform, Game };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Namespaces_use_only_their_own_layer_and_those_below(string assembly)
    {
        var (path, layers, loops, still, bodyOnly) = assembly == Platform
            ? (typeof(GameHost).Assembly.Location, PlatformLayers, Array.Empty<string[]>(), Array.Empty<string>(), "Hosting -> Scenes")
            : (typeof(CragmoorGame).Assembly.Location, GameLayers, GameLoops, GameStill, " -> Scenes");
        var graph = NamespaceGraph.Read(path, assembly);
        // A reader blind to method bodies would find nothing wrong: this edge is made by a body alone.
        Assert.Contains(QualifiedEdge(assembly, bodyOnly), graph.Edges.Keys.Select(e => $"{e.From} -> {e.To}"));
        var found = graph.Violations(layers, loops);
        var known = still.Select(e => QualifiedEdge(assembly, e)).ToHashSet();

        var fresh = found.Where(v => !known.Contains(v[..v.IndexOf(':')])).ToList();
        var mended = known.Where(k => !found.Any(v => v.StartsWith(k + ":", StringComparison.Ordinal))).ToList();
        Assert.True(fresh.Count == 0 && mended.Count == 0,
            (fresh.Count > 0 ? "Edges against the layers:\n  " + string.Join("\n  ", fresh) + "\n" : "")
            + (mended.Count > 0 ? "Mended, take them off the list of edges still to mend:\n  " + string.Join("\n  ", mended) : ""));
    }

    /// <summary>An upward edge, a loop in a layer, the allowed loop, and a longer loop through the allowed one.</summary>
    [Fact]
    public void The_checker_allows_only_the_named_loop()
    {
        string[][] layers = [["A", "B", "C", "D"], ["Up"]];
        var graph = NamespaceGraph.FromEdges(("A", "Up"), ("B", "C"), ("C", "B"), ("A", "D"), ("D", "A"), ("Up", "A"));
        Assert.Equal(["A -> Up: uses layer 2 from layer 1, e.g. A.T uses Up.T",
            "B -> C: closes a loop in its layer, e.g. B.T uses C.T", "C -> B: closes a loop in its layer, e.g. C.T uses B.T"],
            graph.Violations(layers, ["A", "D"]));
        var longer = NamespaceGraph.FromEdges(("A", "D"), ("D", "A"), ("D", "B"), ("B", "A"));
        Assert.Equal(["B -> A: closes a loop in its layer, e.g. B.T uses A.T", "D -> B: closes a loop in its layer, e.g. D.T uses B.T"],
            longer.Violations(layers, ["A", "D"]));
    }

    private static string[][] Under(string root, string[][] layers) =>
        layers.Select(layer => layer.Select(ns => Qualified(root, ns)).ToArray()).ToArray();

    private static string Qualified(string root, string ns) => ns.Length == 0 ? root : $"{root}.{ns}";

    private static string QualifiedEdge(string root, string edge)
    {
        var ends = edge.Split("->", StringSplitOptions.TrimEntries);
        return $"{Qualified(root, ends[0])} -> {Qualified(root, ends[1])}";
    }
}
