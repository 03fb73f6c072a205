using Xunit.Abstractions;

[assembly: TestCollectionOrderer("EndToEnd.Harness.LongestFirst", "EndToEnd")]

namespace EndToEnd.Harness;

/// <summary>
/// Marks a test class that runs for minutes (a road through the whole app, the soak): its collection
/// starts before the short ones, so that the suite is not left waiting on it at the end.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute : Attribute;

/// <summary>
/// Orders the test collections for the parallel run: those of classes marked <see cref="RunsLongAttribute"/>
/// first, then the rest by name. The runner's threads (xunit.runner.json sets how many, with the
/// aggressive algorithm, which takes the collections in this order) start them in turn, so the long
/// ones start at once and set the suite's length no more than they must.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private const string ImplicitPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(RunsLong).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static bool RunsLong(ITestCollection collection)
    {
        // A class's own collection is named after it; a named collection is shared, and short by rule.
        if (!collection.DisplayName.StartsWith(ImplicitPrefix, StringComparison.Ordinal)) return false;
        var type = collection.TestAssembly.Assembly.GetType(collection.DisplayName[ImplicitPrefix.Length..]);
        return type?.GetCustomAttributes(typeof(RunsLongAttribute)).Any() == true;
    }
}
