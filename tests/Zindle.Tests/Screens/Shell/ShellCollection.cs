namespace Zindle.Tests.Screens.Shell;

/// <summary>Shell tests share the screen orientation; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection
{
    public const string Name = "Shell";
}
