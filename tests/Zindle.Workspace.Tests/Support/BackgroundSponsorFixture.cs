namespace Zindle.Workspace.Tests.Support;

public sealed class BackgroundSponsorFixture : WorkspaceFixture
{
    protected override void Configure(WorkspaceOptions options) => options.SponsorDisplayType = "background";
}
