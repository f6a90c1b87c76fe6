/*
 * Turns a reminder into a pair of systemd user units that run a given command at a given time, and
 * takes such pairs away again. Setting and removing first ask whether the user's systemd manager
 * answers, and do nothing when it does not. Setting quotes the command, writes the service and
 * then the timer, and has systemctl reload and start it; removing stops timers before deleting
 * their files. No list of units is held in memory: the files in the unit folder are the record, so
 * units from an earlier run can be removed too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Cragmoor.Desktop.Device;

/// <summary>
/// User-level timer units: a .timer and a .service per reminder, written to the user's own unit folder and
/// started with <c>systemctl --user</c>. Needs no root. Commands are run from argument lists, never a shell, and
/// every word written into a unit is quoted for the unit file, so no path can add to the command.
/// </summary>
public sealed class SystemdUserTimers : IUserTimers
{
    /// <summary>
    /// The limit for one systemctl call, not for a whole operation: a first Set makes three calls
    /// and can block its caller for about thirty seconds.
    /// </summary>
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(10);

    private readonly string _unitFolder;
    private readonly string _systemctl;
    private readonly Action<string> _log;
    private readonly Lazy<bool> _available;

    public SystemdUserTimers(string unitFolder, Action<string> log, string systemctl = "systemctl")
    {
        _unitFolder = unitFolder;
        _systemctl = systemctl;
        _log = log;
        // Runs at the first read of Available, and the answer is kept for this object's life, so a
        // manager that comes up later is not noticed. A missing systemctl makes Run return -1,
        // which reads as unavailable.
        _available = new Lazy<bool>(() => Run("show", "--property=Version") == 0);
    }

    /// <summary>$XDG_CONFIG_HOME/systemd/user, or ~/.config/systemd/user.</summary>
    public static string DefaultUnitFolder(Func<string, string?> environment)
    {
        string? config = environment("XDG_CONFIG_HOME");
        // A relative XDG_CONFIG_HOME such as "conf" is passed over as if unset, since it would
        // depend on the working directory.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            string? home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "systemd", "user");
    }

    public bool Available => _available.Value;

    public void Set(string unit, DateTimeOffset fireTime, IReadOnlyList<string> command)
    {
        if (!Available) return;
        // Quoted before anything is written, so a refused command leaves no half-made pair behind.
        if (!Quote(command, out string exec))
        {
            _log($"reminders: the game's path has a control character; no timer for {unit}, the reminder shows only while the game runs");
            return;
        }
        Directory.CreateDirectory(_unitFolder);
        Write(Path.Combine(_unitFolder, unit + ".service"),
            $"""
            [Unit]
            Description=Cragmoor reminder

            [Service]
            Type=oneshot
            ExecStart={exec}

            """);
        // Converted to match the "UTC" written after it: 09:30:00 at +02:00 becomes 07:30:00.
        // Fractions of a second are dropped.
        string at = fireTime.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Write(Path.Combine(_unitFolder, unit + ".timer"),
            $"""
            [Unit]
            Description=Cragmoor reminder

            [Timer]
            OnCalendar={at} UTC
            Persistent=true
            AccuracySec=1s

            [Install]
            WantedBy=timers.target

            """);
        // The manager must reread its unit files before it can start a timer just written.
        Run("daemon-reload");
        if (Run("enable", "--now", unit + ".timer") != 0) _log($"reminders: systemctl --user could not start {unit}.timer");
    }

    // Made new and renamed into place: a link left at a unit's name is replaced, never written through.
    private static void Write(string path, string text) =>
        Cragmoor.Platform.SafeFile.Replace(path, Encoding.UTF8.GetBytes(text), durable: false);

    public void Remove(string unit)
    {
        if (!Available) return;
        Remove([Path.Combine(_unitFolder, unit + ".timer")], [Path.Combine(_unitFolder, unit + ".service")]);
    }

    public void RemoveAll(string unitPrefix)
    {
        // GetFiles throws on a missing folder, hence the check. The prefix matches by name start
        // alone: "a-1" also takes "a-10.timer".
        if (!Available || !Directory.Exists(_unitFolder)) return;
        Remove(Directory.GetFiles(_unitFolder, unitPrefix + "*.timer"), Directory.GetFiles(_unitFolder, unitPrefix + "*.service"));
    }

    private void Remove(string[] timers, string[] services)
    {
        timers = timers.Where(File.Exists).ToArray();
        services = services.Where(File.Exists).ToArray();
        // Disabled while the file still exists, as systemctl needs it to find the unit. A failure
        // here does not stop the deletion.
        foreach (var timer in timers) Run("disable", "--now", Path.GetFileName(timer));
        foreach (var file in timers.Concat(services))
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log($"reminders: could not remove {file}: {e.Message}"); }
        }
        // Skipped when no file was found, so removing an unknown unit starts no process.
        if (timers.Length + services.Length > 0) Run("daemon-reload");
    }

    /// <summary>
    /// The words as one ExecStart line: each in double quotes, with backslash and quote escaped and the unit
    /// file's own expansions (%, $) doubled. False for a word with a control character, which has no safe form.
    /// </summary>
    public static bool Quote(IReadOnlyList<string> words, out string line)
    {
        var text = new StringBuilder();
        foreach (string word in words)
        {
            if (word.Any(char.IsControl))
            {
                line = "";
                return false;
            }
            // A finished word leaves at least its two quotes, so even after an empty first word
            // the space is added. The words /opt/a b and 50% give "/opt/a b" "50%%".
            if (text.Length > 0) text.Append(' ');
            text.Append('"');
            foreach (char c in word)
            {
                switch (c)
                {
                    case '\\': text.Append(@"\\"); break;
                    case '"': text.Append("\\\""); break;
                    case '%': text.Append("%%"); break;
                    case '$': text.Append("$$"); break;
                    default: text.Append(c); break;
                }
            }
            text.Append('"');
        }
        line = text.ToString();
        return true;
    }

    /// <summary>
    /// Returns the exit code, or -1 when the command could not start or ran out of time, so callers
    /// need only compare with 0.
    /// </summary>
    private int Run(params string[] args)
    {
        var start = new ProcessStartInfo(_systemctl)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add("--user");
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return -1;
            process.StandardInput.Close();
            // Both streams are drained while waiting, because a full pipe would block the command
            // until the timeout. The text itself is not used.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(CommandTimeout))
            {
                process.Kill(entireProcessTree: true);
                return -1;
            }
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return -1;
        }
    }
}
