/*
 * Runs a fixed series of timings against one preference store backed by a JSON file in a bench
 * folder, and prints a figure for each. Run builds the key names, seeds the store and calls each
 * measurement in turn. They share that store, so their order matters: the second FrameCost run
 * relies on the extra keys written just before it. Each measurement makes its own changes and
 * times itself with Stopwatch, and several also count bytes allocated by the calling thread. Only
 * what the store logged decides the exit code; no timing can fail the run.
 */
using System.Diagnostics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Storage;

namespace Cragmoor.Bench;

/// <summary>Main-thread cost of the preference store: reads, a busy frame, an idle frame, and write-behind latency.</summary>
internal static class StoreBench
{
    /// <summary>
    /// Names per kind, so ints, floats and strings make 300 keys. Fill needs at least 34 here, or
    /// its window would wrap onto a key already written in the same frame. The printed titles and
    /// the 2700 extra keys assume 100 as well.
    /// </summary>
    private const int Keys = 100;
    private const int Reads = 10_000_000;

    public static int Run()
    {
        using var folder = new BenchFolder("store");
        var log = new DebugLog(filePath: null, toStdErr: false);
        var path = Path.Combine(folder.Path, "prefs.json");
        // Using declarations unwind in reverse, so the store is disposed before the folder that
        // holds its file.
        using var store = new PreferenceStore(path, log);

        // Keys and string values built up front so the figures are the store's, not the bench's.
        var intKeys = Names("Int", Keys);
        var floatKeys = Names("Float", Keys);
        var stringKeys = Names("String", Keys);
        var words = Names("value-", 256);
        Console.WriteLine($"preference store, {Environment.ProcessorCount} cores, {(Stopwatch.IsHighResolution ? "high-res" : "low-res")} timer");

        // Frame 0 seeds the first 34 int, 33 float and 33 string keys. FrameCost slides the window
        // on by one key a frame and has reached all 300 by its 67th frame, well inside its
        // warm-up.
        Fill(store, intKeys, floatKeys, stringKeys, words, 0);
        store.Flush();
        ReadCost(store, intKeys, floatKeys, stringKeys);
        FrameCost(store, "100 writes + EndFrame, 300-key store", intKeys, floatKeys, stringKeys, words);

        var extra = Names("Extra", 2700);
        foreach (var key in extra) store.WriteInt(key, 1);
        store.Flush();
        FrameCost(store, "100 writes + EndFrame, 3000-key store", intKeys, floatKeys, stringKeys, words);

        IdleFrame(store);
        WriteBehindLatency(store, path);
        FlushCost(store);

        // Drained after the last measurement, so a line logged during any of them is printed and
        // turns the exit code to 1.
        var problems = log.Drain();
        foreach (var line in problems) Console.WriteLine($"  log: {line}");
        return problems.Count == 0 ? 0 : 1;
    }

    private static void ReadCost(PreferenceStore store, string[] intKeys, string[] floatKeys, string[] stringKeys)
    {
        // The first pass only warms up the code and caches; its timings are thrown away and the
        // second pass is printed.
        for (var pass = 0; pass < 2; pass++)
        {
            var last = pass == 1;
            // Every read feeds this sum and the checksum prints it, so the reads cannot be
            // optimised away as unused.
            long sum = 0;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            for (var i = 0; i < Reads; i++) sum += store.ReadInt(intKeys[i % Keys]);
            var ints = Stopwatch.GetElapsedTime(started);
            started = Stopwatch.GetTimestamp();
            for (var i = 0; i < Reads; i++) sum += (long)store.ReadFloat(floatKeys[i % Keys]);
            var floats = Stopwatch.GetElapsedTime(started);
            started = Stopwatch.GetTimestamp();
            for (var i = 0; i < Reads; i++) sum += store.ReadString(stringKeys[i % Keys]).Length;
            var strings = Stopwatch.GetElapsedTime(started);
            started = Stopwatch.GetTimestamp();
            // Asks for an int under names that are only ever written as strings, which times the
            // mismatch path.
            for (var i = 0; i < Reads; i++) sum += store.ReadInt(stringKeys[i % Keys], 7);
            var wrongKind = Stopwatch.GetElapsedTime(started);
            // One difference spans all four loops, hence the 4 * Reads in the printed line. The
            // counter covers this thread alone, so allocations on the store's writer thread do not
            // show.
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (!last) continue;
            Console.WriteLine($"read, mean over {Reads:N0} each (checksum {sum % 1000}):");
            Console.WriteLine($"  ReadInt     {Ns(ints),6:0.0} ns");
            Console.WriteLine($"  ReadFloat   {Ns(floats),6:0.0} ns");
            Console.WriteLine($"  ReadString  {Ns(strings),6:0.0} ns");
            Console.WriteLine($"  wrong kind  {Ns(wrongKind),6:0.0} ns");
            Console.WriteLine($"  allocated   {allocated} bytes over {4 * Reads:N0} reads");
        }
    }

    private static void FrameCost(PreferenceStore store, string title, string[] intKeys, string[] floatKeys, string[] stringKeys, string[] words)
    {
        const int warmup = 200;
        const int frames = 3000;
        var samples = new double[frames];
        long allocated = 0;
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            // Starts at 1 because Run has already written frame 0.
            Fill(store, intKeys, floatKeys, stringKeys, words, frame + 1);
            store.EndFrame();
            // Taken before the sleep below, so a sample holds the writes and EndFrame but not the
            // pause.
            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame >= warmup)
            {
                // Warm-up frames 0 to 199 are dropped, so frame 200 lands in samples[0].
                samples[frame - warmup] = elapsed;
                allocated += bytes;
            }
            // Frames are spaced like a fast game loop, so the writer thread really runs alongside.
            Thread.Sleep(1);
        }
        Console.WriteLine($"{title}, main thread, {frames} frames:");
        Console.WriteLine($"  {new Samples(samples).Describe("0.0000", withMax: true)}");
        Console.WriteLine($"  allocated {allocated} bytes over {frames} frames after warm-up");
    }

    // 34 ints, 33 floats and 33 strings: 100 changed values per frame.
    private static void Fill(PreferenceStore store, string[] intKeys, string[] floatKeys, string[] stringKeys, string[] words, int frame)
    {
        // The window wraps round the key list: frame 90 writes keys 90 to 99 and then 0 to 23,
        // with the values 90 to 123.
        for (var i = 0; i < 34; i++) store.WriteInt(intKeys[(frame + i) % Keys], frame + i);
        for (var i = 0; i < 33; i++) store.WriteFloat(floatKeys[(frame + i) % Keys], frame * 0.25f + i);
        // The mask keeps the index inside the 256 prepared words, so 300 becomes 44. It works only
        // while that count is a power of two.
        for (var i = 0; i < 33; i++) store.WriteString(stringKeys[(frame + i) % Keys], words[(frame + i) & 255]);
    }

    private static void IdleFrame(PreferenceStore store)
    {
        const int frames = 10_000_000;
        // Hands over anything still pending, so the timed calls find no new writes.
        store.EndFrame();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++) store.EndFrame();
        var elapsed = Stopwatch.GetElapsedTime(started);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"idle EndFrame: {Ns(elapsed, frames):0.0} ns, allocated {allocated} bytes over {frames:N0} frames");
    }

    // Time from EndFrame until the new value can be read back from the file, polled from this thread.
    private static void WriteBehindLatency(PreferenceStore store, string path)
    {
        const int trials = 40;
        var samples = new double[trials];
        for (var trial = 0; trial < trials; trial++)
        {
            // Each trial needs its own text, or the poll would match an earlier value. It searches
            // with the quotes included, so "marker-1" is not found inside "marker-12".
            var marker = $"marker-{trial}";
            store.WriteString("Marker", marker);
            store.EndFrame();
            // The clock starts once EndFrame has returned, so its own cost is left out, while the
            // time spent reading the file during polling is included.
            var started = Stopwatch.GetTimestamp();
            while (!FileHolds(path, $"\"{marker}\"")) Thread.SpinWait(2000);
            samples[trial] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // Uneven gaps, so some changes land while the writer is pacing itself and some while it is idle.
            Thread.Sleep(trial * 7 % 60);
        }
        var latency = new Samples(samples);
        Console.WriteLine($"write-behind, EndFrame to readable on disk, {trials} trials:");
        // The target is only printed; a slower result does not change the exit code.
        Console.WriteLine($"  mean {latency.Mean:0.0} ms, p50 {latency.Median:0.0} ms, max {latency.Max:0.0} ms (target < 100 ms)");
    }

    private static void FlushCost(PreferenceStore store)
    {
        const int trials = 20;
        var samples = new double[trials];
        for (var trial = 0; trial < trials; trial++)
        {
            // Gives each Flush a new value to write, and stays outside the timed part.
            store.WriteInt("FlushTrial", trial);
            var started = Stopwatch.GetTimestamp();
            store.Flush();
            samples[trial] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        var flush = new Samples(samples);
        Console.WriteLine($"Flush (write, fsync, rename), {trials} trials: mean {flush.Mean:0.00} ms, max {flush.Max:0.00} ms");
    }

    private static bool FileHolds(string path, string marker)
    {
        try
        {
            // Sharing write and delete access lets the store replace the file while this reader
            // has it open.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains(marker, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // A missing or briefly locked file counts as "not there yet", and the caller polls
            // again.
            return false;
        }
    }

    private static string[] Names(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => $"{prefix}{i:D4}").ToArray();

    /// <summary>
    /// The default divisor suits ReadCost only; a loop of another length must pass its own count.
    /// For example, 50 ms over 10,000,000 reads is 5 ns.
    /// </summary>
    private static double Ns(TimeSpan elapsed, int count = Reads) => elapsed.TotalNanoseconds / count;
}
