namespace Cragmoor.Platform.Timing;

/// <summary>A place kept in the main-thread inbox for work that another thread will finish.</summary>
public sealed class MainThreadSlot
{
    private readonly MainThreadInbox _inbox;

    internal MainThreadSlot(MainThreadInbox inbox, long dueFrame)
    {
        _inbox = inbox;
        DueFrame = dueFrame;
    }

    /// <summary>The first frame the work may run at.</summary>
    public long DueFrame { get; }

    internal Action? Work { get; set; }

    /// <summary>From any thread, once: the work to run on the main thread when the slot is due.</summary>
    public void Fill(Action work) => _inbox.Fill(this, work);
}
