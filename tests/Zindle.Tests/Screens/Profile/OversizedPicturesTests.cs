/*
 * Uploads a huge PNG as the avatar, serves the same address as the sponsor picture, and opens the
 * profile while measuring allocated memory. Both pictures must be downloaded and then dropped in
 * favour of the placeholder and a hidden banner.
 */
using Zindle.Core;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Support;

namespace Zindle.Tests.Screens.Profile;

/// <summary>An avatar and a sponsor picture of 16,000 x 16,000 pixels show the placeholder and are never decoded.</summary>
[Collection(ServerCollection.Name)]
public sealed class OversizedPicturesTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    [Fact]
    public void Oversized_avatar_and_sponsor_pictures_fall_back_without_taking_the_memory()
    {
        using var h = new ProfileHarness(workspace);
        h.SignIn();
        string? avatar = null;
        // Both callbacks set the variable, so a failed upload ends the wait too and its text
        // appears in the failed check below.
        APIManager.Instance.PutUserAvatar(OversizedPng.Make(), "profile-image-huge", (body, _) => avatar = body, (e, c) => avatar = "failed " + c + " " + e);
        h.RunUntil(() => avatar != null);
        Assert.Contains("/media/avatars/", avatar);
        string address = System.Text.Json.JsonDocument.Parse(avatar!).RootElement.GetProperty("avatar").GetString()!;
        workspace.Fault("GET", "/api/zindle/quiz/sponsor", 200, $"{{\"image\":\"{address}\",\"link\":\"\",\"display_type\":\"banner\"}}");

        // The total counts memory already collected as well, so a decoded picture would show even
        // if it was freed at once.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        h.OpenProfile();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        // Two requests show that both pictures were really fetched, so the fallback is not due to
        // a skipped download.
        Assert.Equal(2, workspace.Requests().Count(r => r.path.StartsWith("/media/avatars/", StringComparison.Ordinal)));
        var c = h.Profile;
        Assert.True(c.profilePictureDefaultImage!.ActiveInHierarchy);
        Assert.True(c.photoPromptObj!.ActiveInHierarchy);
        Assert.False(c.profilePictureImage!.Node.ActiveSelf);
        Assert.Equal(GameManager.DefaultProfilePictureFilename, h.Game.currentProfilePictureFilename);
        Assert.False(c.bannerSponsorPanel!.ActiveInHierarchy);
        Assert.False(File.Exists(h.Game.sponsorImageFilePath));
        // Decoded, the avatar alone would be 16,000 x 16,000 x 4 bytes: about a gigabyte.
        Assert.True(allocated < 400L * 1024 * 1024, $"Opening the profile allocated {allocated / (1024 * 1024)} MB.");
    }
}
