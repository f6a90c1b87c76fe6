/*
 * Checks that GenericCalls.Collect puts into a caller's set the closed generic methods that a
 * method body calls. Found runs it on one Fixture method, picked by name, and turns each result
 * into text for the tests to compare. No test calls the Fixture bodies: they matter for the
 * instructions they compile to, so editing one can change what is expected.
 */
using System.Numerics;
using System.Reflection;
using Cragmoor.Desktop;

namespace Cragmoor.Tests.Desktop;

/// <summary>The closed generic code the start-up compiles ahead, read from a method's IL.</summary>
public class GenericCallsTests
{
    private static class Fixture
    {
        // A switch and an 8-byte constant before the calls: the reader must step over their operands.
        public static int Mixed(int pick)
        {
            long big = 0x1234_5678_9abc_def0;
            // An IL switch carries a target count and then one 4-byte target for each case, so its
            // operand length varies: three targets take 4 + 3 × 4 = 16 bytes.
            switch (pick)
            {
                case 0: big++; break;
                case 1: big--; break;
                case 2: big *= 3; break;
            }
            var points = new List<Vector3> { new(1f, 2f, 3f) };
            var cells = new Dictionary<int, (int, int)>();
            cells.TryAdd(pick, (1, 2));
            return points.Count + cells.Count + Enumerable.ToArray(new[] { (double)big }).Length;
        }

        public static int Plain(int a) => a * 2 + Math.Abs(a);
    }

    private static HashSet<string> Found(string name)
    {
        var found = new HashSet<MethodBase>();
        // GetMethod without binding flags finds public methods only, so the Fixture methods must
        // stay public, and an overload would make the name ambiguous.
        GenericCalls.Collect(typeof(Fixture).GetMethod(name)!, found);
        // A type without type arguments still gets its brackets, hence Enumerable<>; an argument
        // that is itself generic shows only its bare name, hence ValueTuple`2.
        return found.Select(m => $"{m.DeclaringType!.Name}<{string.Join(",", m.DeclaringType.GetGenericArguments().Select(a => a.Name))}>.{m.Name}" +
                                 (m.IsGenericMethod ? $"<{string.Join(",", m.GetGenericArguments().Select(a => a.Name))}>" : "")).ToHashSet();
    }

    [Fact]
    public void A_body_yields_the_closed_generic_methods_it_calls_after_a_switch_and_a_long_constant()
    {
        var found = Found(nameof(Fixture.Mixed));

        Assert.Contains("List`1<Vector3>..ctor", found);
        Assert.Contains("List`1<Vector3>.Add", found);
        Assert.Contains("Dictionary`2<Int32,ValueTuple`2>.TryAdd", found);
        Assert.Contains("Enumerable<>.ToArray<Double>", found);
    }

    [Fact]
    public void A_body_without_generic_calls_yields_nothing()
    {
        Assert.Empty(Found(nameof(Fixture.Plain)));
    }
}
