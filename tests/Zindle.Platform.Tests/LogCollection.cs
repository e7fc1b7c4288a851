namespace Zindle.Platform.Tests;

/// <summary>Tests that listen to the static log run alone, so that other tests' lines do not reach them.</summary>
[CollectionDefinition("Log", DisableParallelization = true)]
public sealed class LogCollection;
