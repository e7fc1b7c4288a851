/*
 * Sends the picture through ServiceCaller's upload call and passes the raw answer body and status
 * to success, with no parsing. The Content-Type header must carry ServiceCaller.Boundary, because
 * PutContents delimits the multipart body with that same string and the request builder sets no
 * content type itself.
 */
using Zindle.Core;

namespace Zindle.Server;

/// <summary>Uploads the member's avatar photo.</summary>
public sealed class ProfilePictureController
{
    private static ProfilePictureController? instance;

    public static ProfilePictureController Instance => instance ??= new ProfilePictureController();

    public static class ProfilePictureConfig
    {
        public static string putUserAvatar => ServerConfiguration.serverPath + APIEndPoints.putUserAvatar;
    }

    /// <summary>PUTs <paramref name="imageData"/> (PNG) as the part "image" named <paramref name="fileName"/> + ".png".</summary>
    public void PutUserAvatar(string auth, byte[] imageData, string fileName, SuccessBlockWithStatusCode<string> success, ErrorBlock failure) =>
        ServiceCaller.MakeUploadImageCall(WebRequest.PUT, ProfilePictureConfig.putUserAvatar, (body, code) => success(body, code), failure,
            [new("Authorization", auth), new("Content-Type", "multipart/form-data; boundary=" + ServiceCaller.Boundary)],
            null, imageData, fileName);
}
