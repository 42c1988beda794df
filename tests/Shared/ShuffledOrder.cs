using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Test classes and their cases in the usual order, or, with TEST_ORDER_SEED=N in the environment, shuffled
/// by that seed: a test that passes only after (or before) some other test shows itself in a shuffled run.
/// </summary>
public sealed class ShuffledOrder : ITestCaseOrderer, ITestCollectionOrderer
{
    public const string SeedVariable = "TEST_ORDER_SEED";

    readonly DefaultTestCaseOrderer _cases;
    readonly DefaultTestCollectionOrderer _collections;

    public ShuffledOrder(IMessageSink diagnostics)
    {
        _cases = new DefaultTestCaseOrderer(diagnostics);
        _collections = new DefaultTestCollectionOrderer();
    }

    static int? Seed => int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out int seed) ? seed : null;

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        var list = _cases.OrderTestCases(testCases).ToList();
        return Seed is int seed ? Shuffle(list, seed ^ list.Count) : list;
    }

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var list = _collections.OrderTestCollections(testCollections).ToList();
        return Seed is int seed ? Shuffle(list, seed) : list;
    }

    static List<T> Shuffle<T>(List<T> list, int seed)
    {
        var random = new Random(seed);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
