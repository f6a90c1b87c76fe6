using System.Diagnostics;
using Cragmoor.Platform.Device;

namespace Cragmoor.Desktop.Device;

/// <summary>Hands a link to the desktop's browser through xdg-open, never through a shell.</summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly Action<string> _log;
    private readonly string _program;

    public XdgUrlOpener(Action<string> log, string program = "xdg-open")
    {
        _log = log;
        _program = program;
    }

    public void Open(Uri url)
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
            _log($"could not run {_program} for {url.AbsoluteUri}: {e.Message}");
            return;
        }
        if (process is null)
        {
            _log($"{_program} did not start for {url.AbsoluteUri}");
            return;
        }
        process.StandardInput.Close();
        // Fire and forget: drain its output and note a failure, without holding up the frame.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) _log($"{_program}: {e.Data}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.Exited += (_, _) =>
        {
            try
            {
                if (process.ExitCode != 0) _log($"{_program} exited with {process.ExitCode} for {url.AbsoluteUri}");
            }
            catch (InvalidOperationException) { }
        };
        process.EnableRaisingEvents = true;
    }
}
