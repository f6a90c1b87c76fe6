using System.Diagnostics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Storage;

namespace Cragmoor.Bench;

/// <summary>
/// <c>storekill &lt;dir&gt;</c>: writes preferences frame after frame forever, printing each frame number after its EndFrame.
/// <c>storekill</c>: runs that as a child, kills it 100 ms after a printed frame, and checks the file holds that frame.
/// </summary>
internal static class StoreKill
{
    public const int CounterKeys = 100;
    private const int Rounds = 8;
    private static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(100);

    public static int Run(string[] args) => args.Length > 0 ? Write(args[0]) : Check();

    // Every frame writes the frame number under every key, so a file mixing two frames is easy to spot.
    private static int Write(string folder)
    {
        var log = new DebugLog(filePath: null, toStdErr: true);
        var store = new PreferenceStore(Path.Combine(folder, "prefs.json"), log);
        var keys = Enumerable.Range(0, CounterKeys).Select(i => $"Counter{i:D3}").ToArray();
        for (var frame = store.ReadInt("Frame") + 1; ; frame++)
        {
            store.WriteInt("Frame", frame);
            foreach (var key in keys) store.WriteInt(key, frame);
            store.WriteFloat("Time", frame * 0.5f);
            store.WriteString("Name", $"frame-{frame}");
            store.EndFrame();
            Console.Out.WriteLine(frame);
            Thread.Sleep(1);
        }
    }

    private static int Check()
    {
        using var folder = new BenchFolder("storekill");
        var random = new Random(7);
        var failures = 0;
        for (var round = 1; round <= Rounds; round++)
        {
            using var child = Start(folder.Path);
            var lastPrinted = 0;
            var reader = new Thread(() =>
            {
                while (child.StandardOutput.ReadLine() is { } line)
                    if (int.TryParse(line, out var frame)) Volatile.Write(ref lastPrinted, frame);
            }) { IsBackground = true };
            reader.Start();

            var waited = Stopwatch.StartNew();
            while (Volatile.Read(ref lastPrinted) == 0 && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
            Thread.Sleep(random.Next(50, 600));
            var promised = Volatile.Read(ref lastPrinted);
            Thread.Sleep(Grace);
            child.Kill();
            child.WaitForExit();
            reader.Join();

            var onDisk = 0;
            var problem = promised == 0 ? "the child never printed a frame" : Verify(folder.Path, promised, out onDisk);
            if (problem.Length > 0) failures++;
            Console.WriteLine(problem.Length == 0
                ? $"round {round}: killed {Grace.TotalMilliseconds:0} ms after frame {promised}; file holds frame {onDisk}, whole and consistent"
                : $"round {round}: FAIL: {problem}");
        }
        Console.WriteLine(failures == 0 ? $"storekill: PASS ({Rounds} kills)" : $"storekill: FAIL ({failures} of {Rounds} kills)");
        return failures == 0 ? 0 : 1;
    }

    // "" when the folder's file loads cleanly and holds one whole frame no older than the promised one.
    private static string Verify(string folder, int promised, out int onDisk)
    {
        var log = new DebugLog(filePath: null, toStdErr: false);
        using var store = new PreferenceStore(Path.Combine(folder, "prefs.json"), log);
        onDisk = store.ReadInt("Frame");
        var lines = log.Drain();
        if (lines.Count > 0) return $"loading logged: {lines[0]}";
        if (onDisk < promised) return $"file holds frame {onDisk}, but frame {promised} ended more than {Grace.TotalMilliseconds:0} ms before the kill";
        for (var i = 0; i < CounterKeys; i++)
            if (store.ReadInt($"Counter{i:D3}") != onDisk) return $"Counter{i:D3} is {store.ReadInt($"Counter{i:D3}")} in frame {onDisk}";
        if (store.ReadFloat("Time") != onDisk * 0.5f || store.ReadString("Name") != $"frame-{onDisk}")
            return $"Time or Name do not match frame {onDisk}";
        return "";
    }

    private static Process Start(string folder)
    {
        // Run as "dotnet Cragmoor.Bench.dll" or as the app host, whichever started us.
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(StoreKill).Assembly.Location);
        info.ArgumentList.Add("storekill");
        info.ArgumentList.Add(folder);
        return Process.Start(info)!;
    }
}
