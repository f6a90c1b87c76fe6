using System.Diagnostics;
using Cragmoor.Platform.Device;

namespace Cragmoor.Desktop.Device;

/// <summary>
/// Hands a link to the desktop's browser or mail program through xdg-open, never through a shell, off the main
/// thread; when xdg-open cannot start, or gives up, the caller hears why.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly Action<string> _log;
    private readonly string _program;

    public XdgUrlOpener(Action<string> log, string program = "xdg-open")
    {
        _log = log;
        _program = program;
    }

    public void Open(Uri url) => Open(url, _ => { });

    public void Open(Uri url, Action<string> failed) =>
        // Starting a process forks the game: a worker's job, not the frame's.
        Task.Run(() => Start(url, failed));

    private void Start(Uri url, Action<string> failed)
    {
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            // Our standard output belongs to the harness: the browser's chatter must not land there.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add(url.AbsoluteUri);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e)
        {
            failed($"could not run {_program}: {e.Message}");
            return;
        }
        if (process is null)
        {
            failed($"{_program} did not start");
            return;
        }
        process.StandardInput.Close();
        // Drain its output and hear how it ended, without waiting for it here.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) _log($"{_program}: {e.Data}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.Exited += (_, _) =>
        {
            int code;
            try { code = process.ExitCode; }
            catch (InvalidOperationException) { return; }
            if (code != 0) failed($"{_program} exited with {code}{Meaning(code)}");
        };
        process.EnableRaisingEvents = true;
    }

    // xdg-open's own exit codes.
    private static string Meaning(int code) => code switch
    {
        1 => " (it did not understand the link)",
        2 => " (a file it needed is missing)",
        3 => " (there is no program here to open it)",
        4 => " (the program it ran failed)",
        _ => "",
    };
}
