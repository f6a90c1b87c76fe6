namespace Cragmoor.Tests.Support;

/// <summary>
/// A class fixture that runs every case of a slow table at once, each on a thread of its own, as soon as the class's
/// first test starts. A case then waits for its own run and throws what that run threw, so each still passes or
/// fails on its own; the table takes about its slowest case rather than the sum of them. The cases must share
/// nothing but what is safe across threads (each plays its own game).
/// </summary>
public abstract class CasesAhead<TCase> where TCase : notnull
{
    private readonly Dictionary<TCase, Task> _runs = new();

    protected CasesAhead(IEnumerable<TCase> cases, Action<TCase> run)
    {
        foreach (var c in cases) _runs[c] = Task.Factory.StartNew(() => run(c), TaskCreationOptions.LongRunning);
    }

    /// <summary>Waits for the case's run; its failure is this case's.</summary>
    public void Check(TCase c) => _runs[c].GetAwaiter().GetResult();
}
