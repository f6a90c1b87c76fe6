using System.Diagnostics;
using Cragmoor.Platform.Rendering;

namespace Cragmoor.Desktop;

/// <summary>How the window paces its frames: whether it waits for the display, and the least time a frame takes.</summary>
internal readonly record struct FramePacing(bool VerticalSync, long BudgetTicks)
{
    /// <summary>A cap outside this range is a broken value: the nearest end of it is used.</summary>
    public const int MinLimit = 15, MaxLimit = 1000;

    /// <summary>Nothing waited for: scripted runs, whose frames must cost exactly what they cost.</summary>
    public static FramePacing Unpaced => new(false, 0);

    /// <param name="limit">The display setting: <see cref="DisplaySettings.VerticalSync"/>, <see cref="DisplaySettings.NoLimit"/> or frames a second.</param>
    /// <param name="refreshHz">The monitor's refresh rate, 0 or less when unknown.</param>
    public static FramePacing For(int limit, int refreshHz)
    {
        if (limit == DisplaySettings.VerticalSync)
        {
            // A cap as well as vsync, in case the driver ignores vsync (xvfb does).
            return new(true, Stopwatch.Frequency / Math.Clamp(refreshHz > 0 ? refreshHz : 60, 30, 360));
        }
        if (limit < 0) return new(false, 0);
        return new(false, Stopwatch.Frequency / Math.Clamp(limit, MinLimit, MaxLimit));
    }

    /// <summary>A line for the log: what the frames now follow.</summary>
    public static string Describe(int limit) => limit switch
    {
        DisplaySettings.VerticalSync => "frames follow the display's vertical sync",
        < 0 => "frames are not limited",
        _ => $"at most {Math.Clamp(limit, MinLimit, MaxLimit)} frames a second",
    };
}
