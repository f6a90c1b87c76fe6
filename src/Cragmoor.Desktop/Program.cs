/*
 * Turns the command line into one run of the game and its exit code. Main first deals with what
 * needs no game (bad options, help, delivering a reminder), then checks the scene, script,
 * screenshot folder and display before it makes a host and a driver. With a window, the host is
 * built on a worker while the window opens on the main thread; a headless run builds it in place.
 * Either way the frames are then run by RunScript or Run, and SaveScreenshot settles the exit
 * code. Messages go to standard error, because standard output carries only the help text and the
 * harness's answers.
 */
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;
using Raylib_cs;

namespace Cragmoor.Desktop;

/// <summary>The executable: parses the command line, picks the services and the driver (a window or none), runs.</summary>
internal static partial class Program
{
    /// <summary>
    /// Returns 2 when the command line cannot be used (bad option, unknown scene, unreadable
    /// script, missing screenshot folder) and 1 when the run itself fails (no display, no window,
    /// an exception, an unsaved screenshot). A reminder delivery returns its own code.
    /// </summary>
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

        // Returns before the catalog, host and window are made, so a delivery needs no display.
        if (options.DeliverReminder is { } reminder)
        {
            static void Log(string line) => Console.Error.WriteLine(line);
            var timers = new Device.SystemdUserTimers(Device.SystemdUserTimers.DefaultUnitFolder(Environment.GetEnvironmentVariable), Log);
            return Device.ReminderDelivery.Run(options.DataDirectory, reminder, new Device.DbusNotifier(), timers, Log);
        }

        RuntimeTuning.Start(window: !options.Headless, options.Width, options.Height);
        var catalog = Cragmoor.CragmoorGame.CreateCatalog();
        AddLocalScenes(catalog);
        // Comes after AddLocalScenes so that local scenes are accepted too, and before
        // PrepareAhead, which indexes the catalog with the same lookup and needs it not to be
        // negative.
        if (options.SceneName is { } scene && catalog.IndexOf(scene) < 0)
        {
            Console.Error.WriteLine($"cragmoor: there is no scene '{scene}'. Scenes: {string.Join(", ", catalog.Names)}");
            return 2;
        }
        // The start scene's preparation (the moor, for a driving scene) runs while the window opens.
        if (options.SceneName is { } start) catalog[catalog.IndexOf(start)].PrepareAhead();

        // Stays null both without a script and with one from standard input; RunScript, called
        // only when there is a script, takes null to mean standard input.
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

        // Stops a mistyped folder before any frame is run; the window driver's Capture would
        // otherwise create it at the end.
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
        var hostOptions = HostOptionsFor(options);
        // Runs on a pool thread when there is a window, so nothing in it may call raylib, whose
        // window and GL context belong to the main thread.
        GameHost MakeHost(bool window)
        {
            var made = window ? DesktopHosts.Window(hostOptions, catalog) : DesktopHosts.Headless(hostOptions, catalog);
            Cragmoor.CragmoorGame.Boot(made);
            return made;
        }
        Task<GameHost> making;
        if (options.Headless) making = Task.FromResult(MakeHost(window: false));
        else
        {
            RaylibLog.Install(TraceLogLevel.Warning);
            // Made on a worker while the window opens here: each takes about a tenth of a second.
            making = Task.Run(() => MakeHost(window: true));
        }
        GameHost? host = null;
        IFrameDriver? driver = null;
        try
        {
            // Scripted frames must cost exactly what they cost: no vsync, no frame cap.
            if (!options.Headless) driver = RaylibDriver.Open(making, vsync: options.ScriptPath is null, msaa: true, options.Width, options.Height);
            // With a window, Open has already waited for this task, even when it returns null, so
            // the host is set here and the finally block disposes it. If making the host failed,
            // Open rethrows and host stays null for the catch below.
            host = making.GetAwaiter().GetResult();
            if (options.Headless) driver = new HeadlessDriver(host);
            if (driver is null)
            {
                Console.Error.WriteLine("cragmoor: the window could not be opened; try --headless, or xvfb-run.");
                return 1;
            }
            // Waits for the driver, whose constructor has by now passed the window's size and
            // focus to the host.
            host.Start(options.SceneName);
            if (options.ScriptPath is not null) RunScript(driver, script, shutdown);
            else Run(driver, options, shutdown);
            return SaveScreenshot(driver, options);
        }
        catch (Exception e)
        {
            if (host is not null) host.Log.Write($"the game stopped on an error: {e}");
            else Console.Error.WriteLine($"cragmoor: the game could not start: {e}");
            return 1;
        }
        finally
        {
            (driver as IDisposable)?.Dispose();
            // Goes after the driver, whose Dispose still writes its frame totals to this host's
            // log.
            host?.Dispose();
        }
    }

    private static bool FolderExists(string file)
    {
        // A bare name such as shot.png resolves against the current directory, so that folder is
        // the one checked.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        return string.IsNullOrEmpty(folder) || Directory.Exists(folder);
    }

    /// <summary>
    /// Either variable is enough, and one set to an empty string counts as unset.
    /// </summary>
    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static HostOptions HostOptionsFor(LaunchOptions options) => new()
    {
        DataDirectory = options.DataDirectory,
        ScreenWidth = options.Width,
        ScreenHeight = options.Height,
        // Scripted runs step exactly 1/60 s per frame, headless runs too.
        VirtualClock = options.Headless || options.ScriptPath is not null,
        LogToStdErr = true,
    };

    private static void Run(IFrameDriver driver, LaunchOptions options, ShutdownSignal shutdown)
    {
        var host = driver.Host;
        var probe = driver is RaylibDriver ? StartupProbe.FromEnvironment(host) : null;
        long frames = 0;
        // The conditions are tested before each frame, so --frames 0 draws nothing. With --frames
        // 3 the picture is requested when frames is 2, and the third RunFrame takes it.
        while (!host.Device.QuitRequested && !driver.CloseRequested && !shutdown.Requested &&
               (options.Frames is not { } limit || frames < limit))
        {
            // --screenshot with --frames: the last frame drawn is the picture.
            if (driver is RaylibDriver window && options.ScreenshotPath is { } path && options.Frames is { } n && frames == n - 1)
                window.RequestScreenshot(path);
            driver.RunFrame();
            frames++;
            if (probe is not null && probe.FrameDrawn()) break;
        }
    }

    private static int SaveScreenshot(IFrameDriver driver, LaunchOptions options)
    {
        if (options.ScreenshotPath is not { } shot) return 0;
        // The last frame already wrote the picture. Otherwise (headless, no --frames, an early end
        // or a failed request) the state is saved now, while the driver is still open.
        if (driver is RaylibDriver { RequestedScreenshotSaved: true }) return 0;
        if (!driver.TrySaveScreenshot(shot, out var error))
        {
            Console.Error.WriteLine($"cragmoor: the screenshot {shot} could not be saved: {error}");
            return 1;
        }
        return 0;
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
        // Extensions are added before Run starts reading, so their commands are there from the
        // script's first line.
        session.Extend(new VehicleAutomation(driver.Host));
        session.Extend(new ShareAutomation(driver.Host));
        session.Extend(new HouseAdAutomation(driver.Host));
        session.Extend(new DisplayAutomation(driver.Host));
        session.Extend(new Cragmoor.Courses.CourseBot(driver.Host));
        session.Extend(new Cragmoor.Services.SettingsAutomation(driver.Host));
        session.Extend(new Cragmoor.Records.GhostAutomation(driver.Host));
        session.Extend(new Cragmoor.Services.RecordsAutomation(driver.Host));
        session.Run(reader);
        if (script is not null) script.Dispose();
    }

    /// <summary>A developer's own check scenes, in an untracked file; compiled away when there is none.</summary>
    static partial void AddLocalScenes(SceneCatalog catalog);
}
