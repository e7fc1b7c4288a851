namespace Zindle.Tests.Server.Support;

/// <summary>Server tests share the app's static caller, settings and log; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerCollection
{
    public const string Name = "Server";
}
