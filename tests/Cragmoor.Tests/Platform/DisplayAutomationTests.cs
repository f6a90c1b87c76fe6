/*
 * Checks the "display" command, which DisplayAutomation adds to an AutomationSession through
 * Extend. Each test sends JSON lines to a headless host and compares the answers with the host's
 * DisplaySettings. A command is applied as a whole or not at all, and keys left out keep their
 * values.
 */
using System.Text.Json;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Platform;

public sealed class DisplayAutomationTests
{
    /// <summary>
    /// Hands back the host, which the caller must dispose, and a function that runs one line. Clone
    /// makes each answer independent of the JsonDocument it was parsed from.
    /// </summary>
    private static (GameHost, Func<string, JsonElement>) Session()
    {
        var host = Hosts.Test(new SceneCatalog().Add("Start", scene => scene.Create("root")));
        host.Start();
        var session = new AutomationSession(new HeadlessDriver(host), TextWriter.Null);
        session.Extend(new DisplayAutomation(host));
        return (host, line => JsonDocument.Parse(session.Execute(line)).RootElement.Clone());
    }

    /// <summary>
    /// Copies the settings into a tuple, which compares by value, so a snapshot taken before a
    /// command can be checked against the live object afterwards.
    /// </summary>
    private static (bool, float, int, bool) Read(DisplaySettings d) => (d.FullScreen, d.RenderScale, d.FrameLimit, d.Shadows);

    /// <summary>
    /// Covers values just outside a range (1.01, 1001), of the wrong kind (0 for a switch, "half"
    /// for a number) and fractions where a whole number is needed.
    /// </summary>
    [Theory]
    [InlineData("""{"do":"display","renderScale":0.4}""")]
    [InlineData("""{"do":"display","renderScale":1.01}""")]
    [InlineData("""{"do":"display","renderScale":"half"}""")]
    [InlineData("""{"do":"display","frameLimit":-2}""")]
    [InlineData("""{"do":"display","frameLimit":5}""")]
    [InlineData("""{"do":"display","frameLimit":60.5}""")]
    [InlineData("""{"do":"display","frameLimit":1001}""")]
    [InlineData("""{"do":"display","shadows":0}""")]
    [InlineData("""{"do":"display","fullScreen":"yes"}""")]
    // A good value with a bad one: nothing is set.
    [InlineData("""{"do":"display","renderScale":0.5,"shadows":false,"fullScreen":null}""")]
    public void BadValuesAreErrorsAndSetNothing(string line)
    {
        var (host, run) = Session();
        using (host)
        {
            var before = Read(host.Display);
            var answer = run(line);
            Assert.False(answer.GetProperty("ok").GetBoolean());
            Assert.StartsWith("display: ", answer.GetProperty("error").GetString());
            Assert.Equal(before, Read(host.Display));
        }
    }

    [Fact]
    public void TheHarnessSetsWhatTheWindowIsAskedToShowAndReadsItBack()
    {
        var (host, run) = Session();
        using (host)
        {
            var first = run("""{"do":"display"}""");
            Assert.Equal((false, 1.0, 0, true), (first.GetProperty("fullScreen").GetBoolean(), first.GetProperty("renderScale").GetDouble(),
                first.GetProperty("frameLimit").GetInt32(), first.GetProperty("shadows").GetBoolean()));

            // 0.75 is exact in binary, so the float setting and the double in the answer can be
            // compared without a tolerance.
            var set = run("""{"do":"display","renderScale":0.75,"frameLimit":144,"shadows":false,"fullScreen":true}""");
            Assert.True(set.GetProperty("ok").GetBoolean());
            Assert.Equal((true, 0.75f, 144, false), Read(host.Display));
            Assert.Equal(0.75, set.GetProperty("renderScale").GetDouble());

            // One key alone leaves the others as they are.
            run("""{"do":"display","frameLimit":-1}""");
            // A frame limit of -1 is accepted and means NoLimit, while -2 is among the refused
            // values above.
            Assert.Equal((true, 0.75f, DisplaySettings.NoLimit, false), Read(host.Display));
        }
    }
}
