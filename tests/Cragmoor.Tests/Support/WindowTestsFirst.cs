using System.Reflection;
using Cragmoor.Tests.Desktop;
using Xunit.Abstractions;

namespace Cragmoor.Tests.Support;

/// <summary>
/// Starts the test classes that play the game in a window before the rest. Each is long: it starts a virtual screen
/// and the game, and draws every frame in software; started last, it would run with the machine to itself while
/// everything else had finished. The rest keep the order they came in.
/// </summary>
public sealed class WindowTestsFirst : ITestCollectionOrderer
{
    // How xunit names the collection it makes for a class of its own.
    private const string ClassCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => PlaysInAWindow(c) ? 0 : 1);

    private static bool PlaysInAWindow(ITestCollection collection)
    {
        if (!collection.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)) return false;
        var type = typeof(WindowTestsFirst).Assembly.GetType(collection.DisplayName[ClassCollection.Length..]);
        return type is not null && type.GetMethods().Any(m => m.IsDefined(typeof(WindowFactAttribute)));
    }
}
