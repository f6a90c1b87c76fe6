using Cragmoor.Desktop.Audio;
using Cragmoor.Desktop.Device;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;
using Raylib_cs;

namespace Cragmoor.Desktop;

/// <summary>The executable: parses the command line, wires the host to a window or to nothing, runs the loop.</summary>
internal static partial class Program
{
    public static int Main(string[] args)
    {
        if (!LaunchOptions.TryParse(args, Environment.GetEnvironmentVariable, out var options, out var error))
        {
            Console.Error.WriteLine($"cragmoor: {error}");
            Console.Error.WriteLine("Try --help for the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
#pragma warning disable RS0030 // help is asked for on standard output
            Console.WriteLine(LaunchOptions.Usage);
#pragma warning restore RS0030
            return 0;
        }

        var catalog = Cragmoor.CragmoorGame.CreateCatalog();
        AddLocalScenes(catalog);
        if (options.SceneName is { } scene && catalog.IndexOf(scene) < 0)
        {
            Console.Error.WriteLine($"cragmoor: there is no scene '{scene}'. Scenes: {string.Join(", ", catalog.Names)}");
            return 2;
        }

        TextReader? script = null;
        if (options.ScriptPath is { } scriptPath && !options.ScriptFromStdIn)
        {
            try { script = File.OpenText(scriptPath); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"cragmoor: cannot read the script {scriptPath}: {e.Message}");
                return 2;
            }
        }

        if (options.ScreenshotPath is { } shotPath && !FolderExists(shotPath))
        {
            Console.Error.WriteLine($"cragmoor: the folder for the screenshot {shotPath} does not exist; make it first");
            return 2;
        }

        if (!options.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("cragmoor: there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set).");
            Console.Error.WriteLine("Run with --headless for no window, or under a virtual display:");
            Console.Error.WriteLine("  xvfb-run -a dotnet run --project src/Cragmoor.Desktop -- ARGS   (or: xvfb-run -a dotnet Cragmoor.Desktop.dll ARGS)");
            return 1;
        }

        using var shutdown = new ShutdownSignal();
        return options.Headless ? RunHeadless(options, catalog, script, shutdown) : RunWindowed(options, catalog, script, shutdown);
    }

    private static bool FolderExists(string file)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        return string.IsNullOrEmpty(folder) || Directory.Exists(folder);
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static HostOptions HostOptionsFor(LaunchOptions options) => new()
    {
        DataDirectory = options.DataDirectory,
        // Scripted runs step exactly 1/60 s per frame, headless runs too.
        VirtualClock = options.Headless || options.ScriptPath is not null,
        LogToStdErr = true,
    };

    private static int RunHeadless(LaunchOptions options, SceneCatalog catalog, TextReader? script, ShutdownSignal shutdown)
    {
        GameHost? host = null;
        var opener = new XdgUrlOpener(line => Log(host, line));
        // No audio device: the host makes its own silent output.
        host = new GameHost(HostOptionsFor(options), catalog, null, opener);
        try
        {
            Cragmoor.CragmoorGame.Boot(host);
            var driver = new HeadlessDriver(host);
            host.Start(options.SceneName);
            if (options.ScriptPath is not null)
            {
                RunScript(driver, script, shutdown);
                return 0;
            }
            long frames = 0;
            while (!host.Device.QuitRequested && !shutdown.Requested && (options.Frames is not { } limit || frames < limit))
            {
                driver.RunFrame(host.Options.FixedStep);
                frames++;
            }
            return 0;
        }
        catch (Exception e)
        {
            host.Log.Write($"the game stopped on an error: {e}");
            return 1;
        }
        finally
        {
            host.Dispose();
        }
    }

    private static int RunWindowed(LaunchOptions options, SceneCatalog catalog, TextReader? script, ShutdownSignal shutdown)
    {
        GameHost? host = null;
        RaylibLog.Install(TraceLogLevel.Warning);
        var audio = new RaylibAudioOutput(() => host?.Clock.RealTime ?? 0, line => Log(host, line));
        var opener = new XdgUrlOpener(line => Log(host, line));
        host = new GameHost(HostOptionsFor(options), catalog, audio, opener);
        RaylibLog.RouteTo(host.Log.Write);
        audio.Open();
        RaylibDriver? driver = null;
        try
        {
            Cragmoor.CragmoorGame.Boot(host);
            bool scripted = options.ScriptPath is not null;
            // Scripted frames must cost exactly what they cost: no vsync, no frame cap.
            driver = RaylibDriver.Open(host, vsync: !scripted, msaa: true);
            if (driver is null)
            {
                Console.Error.WriteLine("cragmoor: the window could not be opened; try --headless, or xvfb-run.");
                return 1;
            }
            host.Start(options.SceneName);

            bool shotTaken = false;
            if (scripted) RunScript(driver, script, shutdown);
            else
            {
                long frames = 0;
                while (!host.Device.QuitRequested && !driver.CloseRequested && !shutdown.Requested &&
                       (options.Frames is not { } limit || frames < limit))
                {
                    bool last = options.Frames is { } n && frames == n - 1;
                    if (last && options.ScreenshotPath is { } path)
                    {
                        driver.RequestScreenshot(path);
                        shotTaken = true;
                    }
                    driver.RunFrame(Raylib.GetFrameTime());
                    frames++;
                }
            }

            if (options.ScreenshotPath is { } shot)
            {
                if (shotTaken && driver.RequestedScreenshotSaved) return 0;
                if (!driver.TrySaveScreenshot(shot, out var error))
                {
                    Console.Error.WriteLine($"cragmoor: the screenshot {shot} could not be saved: {error}");
                    return 1;
                }
            }
            return 0;
        }
        catch (Exception e)
        {
            host.Log.Write($"the game stopped on an error: {e}");
            return 1;
        }
        finally
        {
            driver?.Dispose();
            host.Dispose();
        }
    }

    private static void RunScript(IFrameDriver driver, TextReader? script, ShutdownSignal shutdown)
    {
        // Standard input is never disposed: its reader thread may sit in a read that only the end of
        // the input would finish, and disposing it would wait for that, so a game that quit itself
        // would hang until its input closed. The process ends with the thread still waiting.
        var source = script ?? Console.In;
        var reader = new CancellableLineReader(source, shutdown.Token);
#pragma warning disable RS0030 // the harness owns standard output
        var session = new AutomationSession(driver, Console.Out, shutdown.Token);
#pragma warning restore RS0030
        session.Extend(new Cragmoor.Platform.Vehicles.VehicleAutomation(driver.Host));
        session.Run(reader);
        if (script is not null) script.Dispose();
    }

    /// <summary>A developer's own check scenes, in an untracked file; compiled away when there is none.</summary>
    static partial void AddLocalScenes(SceneCatalog catalog);

    private static void Log(GameHost? host, string line)
    {
        if (host is not null) host.Log.Write(line);
        else Console.Error.WriteLine(line);
    }
}
