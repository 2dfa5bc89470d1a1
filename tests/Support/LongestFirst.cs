using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Casus.Tests.LongestFirst", "Casus.Tests")]

namespace Casus.Tests;

/// <summary>
/// Starts the collections that take longest first, so that the run's end is not held up by one long
/// collection started last: the Windows build under Wine (a publish and a Wine folder's first boot before its
/// tests can begin), the game-manager collection (its tests take turns, so it is one long chain), the classes
/// marked <see cref="TakesLongAttribute"/>, then the others that run the program in a window of its own, then
/// those that run tools, then the rest, each group in the runner's order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.Select((c, i) => (c, i)).OrderBy(p => Rank(p.c)).ThenBy(p => p.i).Select(p => p.c).ToList();

    private static int Rank(ITestCollection collection)
    {
        if (collection.DisplayName == GameManagerCollection.Name) return 1;
        var type = collection.TestAssembly.Assembly.GetType(collection.DisplayName.Replace("Test collection for ", ""));
        var methods = type?.ToRuntimeType()?.GetMethods() ?? [];
        bool Has<T>() => methods.Any(m => m.GetCustomAttributes(typeof(T), inherit: true).Length > 0);
        if (Has<WineFactAttribute>() || Has<WineWindowFactAttribute>()) return 0;
        if (type?.ToRuntimeType()?.IsDefined(typeof(TakesLongAttribute), inherit: true) == true) return 2;
        if (Has<WindowFactAttribute>() || Has<WindowTheoryAttribute>() || Has<WindowManagerFactAttribute>() || Has<WindowToolFactAttribute>()) return 3;
        if (Has<ToolFactAttribute>() || Has<ToolTheoryAttribute>()) return 4;
        return 5;
    }
}

/// <summary>
/// A test class whose tests take long together, in real time or in frames drawn (every word of a list dealt,
/// windows opened one after another, a round played in real time): its collection is started among the first,
/// so that it does not start late and end the run. Meant for the few that take a large share of the run.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class TakesLongAttribute : Attribute;
