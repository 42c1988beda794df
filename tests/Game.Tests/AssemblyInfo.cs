// The engine world is static: tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// In the usual order, or shuffled by TEST_ORDER_SEED to show a test that leans on another.
[assembly: TestCaseOrderer("TestSupport.ShuffledOrder", "Game.Tests")]
[assembly: TestCollectionOrderer("TestSupport.ShuffledOrder", "Game.Tests")]
