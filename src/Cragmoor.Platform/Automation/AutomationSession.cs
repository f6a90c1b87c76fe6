using Cragmoor.Platform.Hosting;

namespace Cragmoor.Platform.Automation;

/// <summary>
/// The automation harness: one JSON command a line in, one JSON answer a line out.
/// Frames run only when a command advances them.
/// </summary>
public sealed class AutomationSession
{
    private readonly IFrameDriver _driver;
    private readonly TextWriter _output;

    public AutomationSession(IFrameDriver driver, TextWriter output)
    {
        _driver = driver;
        _output = output;
    }

    /// <summary>True once a quit command arrived (or the game asked to quit).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Reads commands until quit or the end of the input.</summary>
    public void Run(TextReader input)
    {
        string? line;
        while (!QuitRequested && (line = input.ReadLine()) is not null)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            _output.WriteLine(Execute(line));
            _output.Flush();
        }
    }

    /// <summary>Runs one command line and returns its one-line JSON answer.</summary>
    public string Execute(string line) => "{\"ok\":false,\"error\":\"not ready\"}";
}
