/*
 * Turns the command line into one immutable settings object, or into an error sentence for the
 * player. TryParse walks the arguments once, collecting values in locals, then checks which
 * options may stand together, and only then builds the object the caller gets. Sizes go through
 * TryParseSize, and the data folder falls back to DefaultDataDirectory when none is named.
 * Environment variables are read through a delegate the caller supplies, so parsing can be run
 * against made-up ones. The setters are private, so the combination rules checked in TryParse
 * still hold for the object afterwards.
 */
using System.Globalization;

namespace Cragmoor.Desktop;

/// <summary>What the command line asked for. Parsing never touches the machine beyond reading the environment.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Nothing ties this text to the parser: an option added to the switch in TryParse, or a change
    /// to DefaultWidth or DefaultHeight, has to be repeated here by hand. The indentation of the
    /// closing quotes is stripped from each line.
    /// </summary>
    public const string Usage =
        """
        Usage: Cragmoor.Desktop [options]

          --headless          no window and no sound; frames are fixed 1/60 s steps run as fast as possible
          --data-dir DIR      where the saved state and the log live
                              (default: $XDG_DATA_HOME/cragmoor, else ~/.local/share/cragmoor)
          --scene NAME        start in this scene instead of the first one
          --frames N          quit after N frames
          --size WxH          the window's size in pixels (default 1280x720), or the screen's with --headless
          --screenshot FILE   save a PNG of the last frame before quitting (needs a window)
          --script FILE       read automation commands from FILE ('-' for standard input);
                              frames then run only when a command advances them
          --deliver-reminder ID
                              show reminder ID of the data folder's schedule on the desktop, mark it
                              delivered and exit, with no window (what the reminder timers run)
          -h, --help          show this text
        """;

    public bool Headless { get; private init; }
    /// <summary>
    /// Filled in by a successful TryParse; a relative --data-dir is kept as typed, not made
    /// absolute. The empty string is what remains on the object handed out after a failure.
    /// </summary>
    public string DataDirectory { get; private init; } = "";
    public string? SceneName { get; private init; }
    /// <summary>
    /// Null means no frame limit. A number here is at least 1 and does not occur together with
    /// ScriptPath, since TryParse refuses that pair.
    /// </summary>
    public int? Frames { get; private init; }
    public string? ScreenshotPath { get; private init; }

    /// <summary>The window's (or the headless screen's) size in pixels.</summary>
    public int Width { get; private init; } = DefaultWidth;
    public int Height { get; private init; } = DefaultHeight;

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // The window cannot be made smaller than this; a larger one than a texture can hold is a typo.
    private const int MinWidth = 320, MinHeight = 180, MaxSide = 8192;

    /// <summary>A file of commands, "-" for standard input, or null.</summary>
    public string? ScriptPath { get; private init; }

    public bool ShowHelp { get; private init; }

    /// <summary>The reminder to deliver, or null for a normal run.</summary>
    public int? DeliverReminder { get; private init; }

    public bool ScriptFromStdIn => ScriptPath == "-";

    /// <summary>Parses the arguments; on failure the error says what was wrong, in a form fit for the player.</summary>
    public static bool TryParse(IReadOnlyList<string> args, Func<string, string?> environment, out LaunchOptions options, out string error)
    {
        // A failed parse leaves the caller with this object of defaults, whose data directory is
        // empty, so the return value must be checked before the options are used.
        options = new LaunchOptions();
        error = "";
        bool headless = false, help = false;
        string? dataDir = null, scene = null, screenshot = null, script = null;
        int? frames = null, reminder = null;
        (int Width, int Height)? size = null;
        // Holds names after -h and any =value have been normalised, so "--frames=3 --frames 4" and
        // "-h --help" both count as repeats. The --deliver-reminder check below reads it again.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // -h is the one short flag: what people type first when they want help.
            string name = arg == "-h" ? "--help" : arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only: "--scene=a=b" gives the name --scene and the
            // value "a=b". With "--=x" the sign is at index 2, so the word stays whole and ends as
            // an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Bare words, single-dash words other than -h, and a lone "--" stop here; there are no
            // positional arguments.
            if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length == 2)
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }
            if (!seen.Add(name))
            {
                error = $"{name} is given more than once";
                return false;
            }

            switch (name)
            {
                case "--headless":
                case "--help":
                    if (inlineValue is not null) { error = $"{name} takes no value"; return false; }
                    // Help does not end the parse: a mistake later on the line still fails it.
                    if (name == "--help") help = true; else headless = true;
                    break;
                // An option that takes a value needs its name both here and in the inner switch;
                // listed only here, it would be accepted and its value dropped.
                case "--data-dir":
                case "--scene":
                case "--frames":
                case "--screenshot":
                case "--script":
                case "--deliver-reminder":
                case "--size":
                    string? value = inlineValue;
                    if (value is null)
                    {
                        // "-" alone is a value (standard input); any other dash word is the next flag.
                        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                        {
                            error = $"{name} needs a value";
                            return false;
                        }
                        // Advancing i keeps the value from being read as an option on the next
                        // turn. A single-dash word gets this far too: "--frames -5" takes "-5",
                        // which then fails the number check.
                        value = args[++i];
                    }
                    if (value.Length == 0) { error = $"{name} needs a value"; return false; }
                    switch (name)
                    {
                        case "--data-dir": dataDir = value; break;
                        case "--scene": scene = value; break;
                        case "--screenshot": screenshot = value; break;
                        case "--script": script = value; break;
                        case "--frames":
                            // NumberStyles.None admits digits alone, so "+5", " 5" and "1,000"
                            // fail, as does a number too large for an int.
                            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                            {
                                error = $"--frames wants a whole number above 0, not '{value}'";
                                return false;
                            }
                            frames = n;
                            break;
                        case "--size":
                            if (!TryParseSize(value, out var wh))
                            {
                                error = $"--size wants WIDTHxHEIGHT in pixels, from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, not '{value}'";
                                return false;
                            }
                            size = wh;
                            break;
                        case "--deliver-reminder":
                            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id <= 0)
                            {
                                error = $"--deliver-reminder wants a reminder number above 0, not '{value}'";
                                return false;
                            }
                            reminder = id;
                            break;
                    }
                    break;
                default:
                    error = $"unknown option '{name}'";
                    return false;
            }
        }

        if (headless && screenshot is not null)
        {
            error = "--screenshot needs a window; leave out --headless (under xvfb-run if there is no display)";
            return false;
        }
        if (script is not null && frames is not null)
        {
            error = "--frames does not go with --script: the script decides when frames run";
            return false;
        }

        // Works on the names seen, not their values, so even --help or --headless beside
        // --deliver-reminder is refused.
        if (reminder is not null && seen.Any(flag => flag is not ("--deliver-reminder" or "--data-dir")))
        {
            error = "--deliver-reminder goes with --data-dir alone";
            return false;
        }

        options = new LaunchOptions
        {
            DeliverReminder = reminder,
            Headless = headless,
            ShowHelp = help,
            DataDirectory = dataDir ?? DefaultDataDirectory(environment),
            SceneName = scene,
            Frames = frames,
            ScreenshotPath = screenshot,
            ScriptPath = script,
            Width = size?.Width ?? DefaultWidth,
            Height = size?.Height ?? DefaultHeight,
        };
        return true;
    }

    private static bool TryParseSize(string value, out (int Width, int Height) size)
    {
        size = default;
        int x = value.IndexOf('x', StringComparison.Ordinal);
        // Catches both a missing x (-1) and a missing width (0). For "800x600" the index is 3,
        // leaving "800" and "600"; "800x" and "1x2x3" fail when the second part is parsed, and a
        // capital X is not matched.
        if (x <= 0) return false;
        if (!int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return false;
        // Both ends are allowed: 320x180 and 8192x8192 pass, while 319x180 does not.
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide) return false;
        size = (w, h);
        return true;
    }

    /// <summary>$XDG_DATA_HOME/cragmoor, or ~/.local/share/cragmoor when it is unset, empty or relative.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_DATA_HOME");
        // The base directory rules say a relative path is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "cragmoor");
        string? home = environment("HOME");
        // Only this fallback asks the system rather than the delegate, when HOME is unset or
        // empty.
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "cragmoor");
    }
}
