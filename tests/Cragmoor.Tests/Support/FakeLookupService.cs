using Cragmoor.Platform.Hosting;

namespace Cragmoor.Tests.Support;

/// <summary>
/// A stand-in for a service that answers on a thread of its own (a download, an ad network): the answer
/// is worked out off the main thread and handed over to arrive a chosen number of frames after the question.
/// </summary>
internal sealed class FakeLookupService
{
    private readonly GameHost _host;
    private readonly int _framesToAnswer;
    private readonly TimeSpan _workTime;

    public FakeLookupService(GameHost host, int framesToAnswer, TimeSpan workTime)
    {
        _host = host;
        _framesToAnswer = framesToAnswer;
        _workTime = workTime;
    }

    /// <summary>Thread ids that worked out answers.</summary>
    public List<int> WorkerThreads { get; } = new();

    public void Ask(string question, Action<string> answer)
    {
        var slot = _host.MainThread.Reserve(_host.Clock.Frame + _framesToAnswer);
        var worker = new Thread(() =>
        {
            // Slower than the frames it is given, when the test asks for that.
            using (var never = new ManualResetEventSlim()) never.Wait(_workTime);
            lock (WorkerThreads) WorkerThreads.Add(Environment.CurrentManagedThreadId);
            string result = question.ToUpperInvariant();
            slot.Fill(() => answer(result));
        });
        worker.Start();
    }
}
