using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Tests.Platform;

public class SceneContextTests
{
    /// <summary>A service of the test's own.</summary>
    private sealed class Tally;

    /// <summary>
    /// A service's place in the lookup is shared by every context, the services are not: two hosts side by side each
    /// find their own, a service registered on one is not on the other, and a second of a type is refused.
    /// </summary>
    [Fact]
    public void Each_host_finds_its_own_services_and_only_those_registered()
    {
        using var first = new EngineFixture(new SceneCatalog().Add("A", _ => { }));
        using var second = new EngineFixture(new SceneCatalog().Add("A", _ => { }));
        var (a, b) = (first.Host.Context, second.Host.Context);

        Assert.Equal((first.Host.Physics, first.Host.Audio, first.Host.Vehicles), (a.Physics, a.Audio, a.Vehicles));
        Assert.Equal((second.Host.Physics, second.Host.Audio, second.Host.Vehicles), (b.Physics, b.Audio, b.Vehicles));
        Assert.NotSame(a.Physics, b.Physics);

        var tally = new Tally();
        a.Register(tally);
        Assert.Same(tally, a.Find<Tally>());
        Assert.Null(b.Find<Tally>());
        Assert.Contains("Tally", Assert.Throws<InvalidOperationException>(() => b.Get<Tally>()).Message);
        Assert.Throws<InvalidOperationException>(() => a.Register(new Tally()));
    }
}
