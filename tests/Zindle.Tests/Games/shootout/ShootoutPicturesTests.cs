/*
 * Checks where the shootout's two portraits come from, by comparing what the game shows with the
 * requests the workspace server logged. The player's photo is read from a file on the device, so
 * it must cause no download, while the commentator's picture is fetched after the location's
 * employees have arrived. One test sets up both sources and the other takes both away, and the
 * game has to remain playable either way.
 */
using StbImageWriteSharp;
using Zindle.Games.Shootout;
using Zindle.Platform.UI;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games.Shootout;

/// <summary>The score board shows the player's own photo from the device, and the commentator is a colleague from the player's location, never the player.</summary>
[Collection(ServerCollection.Name)]
public sealed class ShootoutPicturesTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    private const string LocationPath = "/api/location";

    /// <summary>
    /// Taken from the server's request log, so it proves what was really fetched and not just what
    /// the game keeps in its list.
    /// </summary>
    private static List<WorkspaceFixture.Logged> AvatarDownloads(GameSceneHarness h) =>
        h.Workspace.Requests().Where(r => r.path.StartsWith("/media/avatars/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The file name is set first, because photoFilePath is read afterwards to decide where the
    /// picture goes. The image is a plain 8 by 8 square, 256 bytes at four per pixel, which is
    /// enough to be decoded into a sprite.
    /// </summary>
    private static void WriteDevicePhoto(GameSceneHarness h)
    {
        var game = h.App!;
        game.UpdateProfilePhotoFileName("shootout-photo");
        var pixels = new byte[8 * 8 * 4];
        Array.Fill(pixels, (byte)200);
        using var file = File.Create(game.photoFilePath);
        new ImageWriter().WritePng(pixels, 8, 8, ColorComponents.RedGreenBlueAlpha, file);
    }

    [Fact]
    public void The_commentator_is_a_colleague_and_the_player_s_picture_comes_from_the_device_file()
    {
        using var h = new GameSceneHarness(workspace, withGameManager: true);
        WriteDevicePhoto(h);
        var me = h.App!.currentUser!;
        Zindle.Records.Location? location = null;
        // An error throws at once, so a failed request shows its own message and is not mistaken
        // for a slow reply.
        h.Api.GetLocation(me.location_id, l => location = l, (e, c) => throw new InvalidOperationException($"{c} {e}"));
        h.RunUntil(() => location != null);
        // The player is on the location's list with a picture, so leaving it out is something the game does.
        string own = Assert.Single(location!.loc_employees!, e => e.user_id == me.user_id).avatar!;
        Assert.False(string.IsNullOrEmpty(own));
        var g = h.OpenShootout();
        h.StartAndOpenGoal(g);
        Assert.True(g.playerMask!.ActiveInHierarchy);
        Assert.NotNull(g.playerAvatarImage!.Sprite);

        h.RunUntil(() => g.commentatorMask!.ActiveInHierarchy);
        Assert.NotNull(g.commentatorAvatarImage!.Sprite);
        var downloads = AvatarDownloads(h);
        // Exactly one download is allowed: the commentator's. A second would mean that the
        // player's photo or a spare colleague's was fetched as well.
        var picked = Assert.Single(downloads);
        Assert.Contains("Cookie", picked.headers, StringComparer.OrdinalIgnoreCase);
        // Never the player's own picture, neither as the commentator nor for the score board.
        Assert.DoesNotContain(downloads, d => own.EndsWith(d.path, StringComparison.Ordinal));
        Assert.DoesNotContain(own, g.NonUserAvatarURLs);
        // The picked colleague is taken off the list, and the next check shows that others are
        // still left on it.
        Assert.DoesNotContain(g.NonUserAvatarURLs, u => u.EndsWith(picked.path, StringComparison.Ordinal));
        Assert.NotEmpty(g.NonUserAvatarURLs);
    }

    [Fact]
    public void A_location_whose_only_picture_is_the_player_s_own_has_no_commentator_and_no_device_file_no_photo()
    {
        using var h = new GameSceneHarness(workspace, withGameManager: true);
        var me = h.App!.currentUser!;
        // Two employees leave nobody to pick: the player, who is excluded, and a colleague whose
        // avatar is empty. The tripled braces mark the inserted values, so the JSON's own braces
        // can stay single.
        string location = $$$"""{"result":{"location":"Kiosk","loc_employees":[{"user_id":{{{me.user_id}}},"display_name":"Me","avatar":"https://demo.localhost:{{{workspace.Port}}}/media/avatars/{{{me.user_id}}}.png"},{"user_id":101,"display_name":"B","avatar":""}]}}""";
        workspace.Fault("GET", LocationPath, 200, location);
        var g = h.OpenShootout();
        h.StartAndOpenGoal(g);
        // Waits for the request and then half a second more, so that the empty lists below mean
        // nobody was chosen and not that the reply was still on its way.
        h.RunUntil(() => h.Workspace.Requests().Any(r => r.path.StartsWith(LocationPath, StringComparison.Ordinal)));
        h.RunFor(0.5f);
        Assert.Empty(g.NonUserAvatarURLs);
        Assert.Empty(AvatarDownloads(h));
        Assert.False(g.commentatorMask!.ActiveInHierarchy);
        Assert.False(h.Node("commentaryText").ActiveInHierarchy);
        Assert.False(g.playerMask!.ActiveInHierarchy);
        // Missing pictures hide only their own masks and the commentary; the score board and the
        // aiming hint still appear.
        Assert.True(h.Node("ScoreBoard").ActiveInHierarchy);
        Assert.True(h.Shows(ShootoutHint.AimText));
    }
}
