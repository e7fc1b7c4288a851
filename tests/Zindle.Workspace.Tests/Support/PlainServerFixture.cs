namespace Zindle.Workspace.Tests.Support;

/// <summary>A plain server (no test-mode recording), as members meet it.</summary>
public sealed class PlainServerFixture : WorkspaceFixture
{
    protected override void Configure(WorkspaceOptions options) => options.TestMode = false;
}
