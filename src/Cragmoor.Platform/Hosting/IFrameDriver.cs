namespace Cragmoor.Platform.Hosting;

/// <summary>Runs frames of a host: headless, or in a window that also polls input and draws.</summary>
public interface IFrameDriver
{
    GameHost Host { get; }

    /// <summary>
    /// One frame: feed input, run the host's frame on the driver's own time step, draw; records the frame's cost on the host.
    /// </summary>
    void RunFrame();

    /// <summary>Saves a PNG of the last drawn frame; false with a reason when there is no window.</summary>
    bool TrySaveScreenshot(string path, out string? error);

    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// Whether the frames from now on are drawn (as at the start) or only run: input, scripts, physics and sound go
    /// on, and a screenshot still draws what it saves. A driver with nothing to draw has nothing to skip.
    /// </summary>
    void SetDrawing(bool drawing) { }
}
