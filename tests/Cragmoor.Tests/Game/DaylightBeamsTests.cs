/*
 * Checks how the daylight decision depends on the sun, using skies that differ in direction and
 * colour. Each row is put into a scene environment and passed to the decision with the same second
 * argument.
 */
using System.Numerics;
using Cragmoor.Level;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Game;

public class DaylightBeamsTests
{
    /// <summary>
    /// Directions point the way the light travels, so a negative Y comes from above. The last row
    /// falls straight down yet is no daylight, which shows that colour counts as well as height.
    /// </summary>
    public static readonly TheoryData<string, Vector3, Rgba, bool> Skies = new()
    {
        { "high bright sun", new Vector3(-0.45f, -0.8f, 0.38f), new Rgba(255, 242, 222), true },
        { "sun on the horizon", new Vector3(-0.95f, -0.1f, 0.3f), new Rgba(255, 200, 150), false },
        { "sun below the ground", new Vector3(0f, 0.5f, 0.8f), new Rgba(255, 242, 222), false },
        { "dim night light from above", new Vector3(0f, -1f, 0f), new Rgba(40, 50, 80), false },
    };

    [Theory]
    [MemberData(nameof(Skies))]
    public void Beams_show_only_when_the_sun_is_not_well_up(string sky, Vector3 sunDirection, Rgba sunColor, bool daylight)
    {
        var env = new SceneEnvironment { SunDirection = Vector3.Normalize(sunDirection), SunColor = sunColor };
        Assert.True(DaylightBeams.IsDaylight(env, 0.3f) == daylight, sky);
    }
}
