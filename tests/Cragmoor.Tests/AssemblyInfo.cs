// Test classes run side by side, each game on its own host; what must have the process to itself joins RunsAlone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
[assembly: TestCollectionOrderer("Cragmoor.Tests.Support.LongestFirst", "Cragmoor.Tests")]
