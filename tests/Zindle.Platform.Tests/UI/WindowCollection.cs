namespace Zindle.Platform.Tests.UI;

/// <summary>Window runs measure frame times, so they run alone, not beside other tests.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
