using System.Reflection;
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class GenerateAheadTests
{
    /// <summary>A menu opening while the world is still being made (which holds the cache's gate) goes on at once.</summary>
    [Fact]
    public async Task The_main_thread_never_waits_for_a_world_being_made()
    {
        var gate = typeof(OffroadWorld).GetField("CacheGate", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var builder = new Thread(() =>
        {
            lock (gate)
            {
                held.Set();
                release.Wait();
            }
        });
        builder.Start();
        held.Wait();
        try
        {
            // A guard against a hang, not a timing: while the gate is held, the call either returns or never does.
            var ahead = Task.Run(OffroadWorld.GenerateAhead);
            var first = await Task.WhenAny(ahead, Task.Delay(TimeSpan.FromSeconds(30)));
            Assert.True(first == ahead, "GenerateAhead waited for the world being made");
        }
        finally
        {
            release.Set();
            builder.Join();
        }
    }
}
