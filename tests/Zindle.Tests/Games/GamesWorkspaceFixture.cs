using Zindle.Tests.Server.Support;
using Zindle.Workspace;

namespace Zindle.Tests.Games;

/// <summary>The test workspace without its random instant prizes: a test that wants a prize asks for one.</summary>
public sealed class GamesWorkspaceFixture : WorkspaceFixture
{
    protected override void Configure(WorkspaceOptions options) => options.InstantPrizeChance = 0;
}
