namespace Zindle.Workspace.Tests.Support;

/// <summary>A server whose every eligible attempt wins, so that the pot runs out within a test.</summary>
public sealed class AlwaysWinFixture : WorkspaceFixture
{
    protected override void Configure(WorkspaceOptions options) => options.InstantPrizeChance = 1.0;
}
