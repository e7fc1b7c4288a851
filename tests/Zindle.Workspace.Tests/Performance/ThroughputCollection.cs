namespace Zindle.Workspace.Tests.Performance;

/// <summary>Runs alone, after the other tests, so that the figure is the server's and not the test run's.</summary>
[CollectionDefinition(nameof(ThroughputCollection), DisableParallelization = true)]
public sealed class ThroughputCollection;
