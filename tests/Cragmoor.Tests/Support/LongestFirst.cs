using System.Reflection;
using Cragmoor.Tests.Desktop;
using Xunit.Abstractions;

namespace Cragmoor.Tests.Support;

/// <summary>
/// Starts the long test classes first: those that play the game in a window (each starts a virtual screen and
/// the game, and draws in software), then those marked <see cref="TakesSecondsAttribute"/>, then the rest in
/// the order they came in. Started last, a long class would run with the machine to itself while everything
/// else had finished.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    // How xunit names the collection it makes for a class of its own.
    private const string ClassCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank);

    private static int Rank(ITestCollection collection)
    {
        if (!collection.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)) return 2;
        var type = typeof(LongestFirst).Assembly.GetType(collection.DisplayName[ClassCollection.Length..]);
        if (type is null) return 2;
        if (type.GetMethods().Any(m => m.IsDefined(typeof(WindowFactAttribute)))) return 0;
        return type.IsDefined(typeof(TakesSecondsAttribute)) ? 1 : 2;
    }
}
