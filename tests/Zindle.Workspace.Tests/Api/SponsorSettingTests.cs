/*
 * Signs in as player on a server set up by BackgroundSponsorFixture and checks that the sponsor
 * endpoint reports the background display type and an https link.
 */
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

public sealed class SponsorSettingTests(BackgroundSponsorFixture fixture) : IClassFixture<BackgroundSponsorFixture>
{
    [Fact]
    public async Task The_sponsor_is_shown_as_the_setting_says()
    {
        var client = fixture.Client();
        var (access, _) = await client.SignIn("player");
        var sponsor = (await client.Get("/api/zindle/quiz/sponsor", access)).Json;
        Assert.Equal("background", sponsor.GetProperty("display_type").GetString());
        Assert.StartsWith("https://", sponsor.GetProperty("link").GetString());
    }
}
