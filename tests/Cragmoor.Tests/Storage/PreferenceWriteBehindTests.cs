/*
 * Checks that PreferenceStore saves on its own after EndFrame, first inside this process and then
 * in a child process that is killed while writing. The first test polls the file through OnDisk,
 * since the store's own reads would not show whether anything was saved. In the second, RunAndKill
 * returns the last frame that must have survived, and the test opens the store on what the child
 * left. The rounds share one file, so frame numbers go on rising from round to round.
 */
using System.Diagnostics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Storage;
using Cragmoor.Tests.Support;
using Xunit.Abstractions;

namespace Cragmoor.Tests.Storage;

[TakesSeconds]
public sealed class PreferenceWriteBehindTests : IDisposable
{
    // Generous on purpose: the 100 ms target is measured in the bench, this only proves the write happens unasked,
    // on a machine that runs the other tests alongside.
    private static readonly TimeSpan PollLimit = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new(filePath: null, toStdErr: false);
    private readonly ITestOutputHelper _output;

    public PreferenceWriteBehindTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ChangesReachTheDiskAfterEndFrameWithoutAFlush()
    {
        using var store = new PreferenceStore(_folder.StoreFile, _log);
        var latencies = new List<double>();
        for (var trial = 1; trial <= 5; trial++)
        {
            store.WriteInt("Trial", trial);
            store.EndFrame();
            latencies.Add(WaitForOnDisk("Trial", trial));
            // Pauses of 15 to 75 ms, so that the next change arrives at a different distance from
            // the last write.
            Thread.Sleep(trial * 15);
        }

        // A burst of frames: only the newest snapshot has to land, and it must not be overtaken by an older one.
        for (var frame = 1; frame <= 300; frame++)
        {
            store.WriteInt("Burst", frame);
            store.EndFrame();
        }
        latencies.Add(WaitForOnDisk("Burst", 300));
        // Gives an older snapshot still on its way time to land, which the check below would then
        // catch.
        Thread.Sleep(200);
        Assert.Equal(300, OnDisk("Burst"));
        Assert.False(File.Exists(_folder.StoreFile + ".tmp"));
        Assert.Empty(_log.Drain());
        _output.WriteLine($"EndFrame to on disk: {string.Join(", ", latencies.Select(ms => $"{ms:0.0} ms"))}");
    }

    [Fact]
    public void AKilledProcessLeavesAWholeFileWithEveryFrameItFinished()
    {
        // The bench's storekill verb writes every key with the frame number each frame and prints the frame after EndFrame.
        var bench = Path.Combine(AppContext.BaseDirectory, "Cragmoor.Bench.dll");
        // The fixed seed repeats the same run times, each from 100 to 399 ms.
        var random = new Random(3);
        var lastOnDisk = 0;
        for (var round = 1; round <= 3; round++)
        {
            var promised = RunAndKill(bench, TimeSpan.FromMilliseconds(random.Next(100, 400)));
            Assert.True(promised > lastOnDisk, $"round {round}: the writer printed no new frame");

            using var store = new PreferenceStore(_folder.StoreFile, _log);
            Assert.Empty(_log.Drain());
            var onDisk = store.ReadInt("Frame");
            // The file may be ahead of the promise, because the child goes on writing during the
            // grace period: 120 promised and 150 found is fine, 119 is not.
            Assert.True(onDisk >= promised, $"round {round}: frame {promised} was promised, the file holds {onDisk}");
            // The child gives its counters the frame number, so one that differs from Frame means
            // the file mixes two frames.
            var mixed = store.Snapshot().Where(p => p.Key.StartsWith("Counter", StringComparison.Ordinal) && p.Value.Int != onDisk);
            Assert.Empty(mixed);
            // Missing counters would slip through the check above, so their number is checked too.
            Assert.Equal(100, store.Snapshot().Count(p => p.Key.StartsWith("Counter", StringComparison.Ordinal)));
            Assert.Equal(onDisk * 0.5f, store.ReadFloat("Time"));
            Assert.Equal($"frame-{onDisk}", store.ReadString("Name"));
            _output.WriteLine($"round {round}: killed after frame {promised}, file holds frame {onDisk}");
            lastOnDisk = onDisk;
        }
    }

    // Returns the last frame the child printed at least a grace period before it was killed.
    private int RunAndKill(string bench, TimeSpan runFor)
    {
        var info = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { bench, "storekill", _folder.Path }) info.ArgumentList.Add(arg);
        using var child = Process.Start(info)!;
        var printed = 0;
        try
        {
            // Reading on a thread of its own keeps the child from blocking on a full pipe. The
            // loop ends when the killed child's output closes, which is why Join comes after Kill.
            var reader = new Thread(() =>
            {
                while (child.StandardOutput.ReadLine() is { } line)
                    if (int.TryParse(line, out var frame)) Volatile.Write(ref printed, frame);
            }) { IsBackground = true };
            reader.Start();

            // Waits for the first frame so that start-up time doesn't eat into runFor. If none
            // comes within 20 s or the child exits, printed stays 0 and the caller's assertion
            // fails.
            var started = Stopwatch.StartNew();
            while (Volatile.Read(ref printed) == 0 && started.Elapsed < TimeSpan.FromSeconds(20) && !child.HasExited) Thread.Sleep(5);
            Thread.Sleep(runFor);
            // Must be read before the grace sleep: frames printed during the last 500 ms are not
            // promised, as their write may still be under way.
            var promised = Volatile.Read(ref printed);
            Thread.Sleep(TimeSpan.FromMilliseconds(500));
            child.Kill();
            child.WaitForExit();
            reader.Join();
            return promised;
        }
        finally
        {
            // Reached with a live child only when something above threw; the child must not
            // outlive the test.
            if (!child.HasExited) child.Kill();
        }
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        // Prefers the dotnet that runs the tests, then the one the environment variable names,
        // then whichever the search path finds.
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    private double WaitForOnDisk(string key, int value)
    {
        var started = Stopwatch.StartNew();
        // OnDisk gives null while there is no value to read, which counts as not there yet and
        // keeps the poll going.
        while (OnDisk(key) != value)
        {
            Assert.True(started.Elapsed < PollLimit, $"{key}={value} not on disk after {PollLimit.TotalSeconds} s");
            Thread.Sleep(1);
        }
        return started.Elapsed.TotalMilliseconds;
    }

    private int? OnDisk(string key) => _folder.StoredInt(key);
}
