using Zindle.Core;
using Zindle.Platform.Scenes;
using Zindle.Platform.Web.Gallery;

namespace Zindle.Screens.Leaderboard;

/// <summary>Opens the gallery's panel on the privacy policy once the scene runs.</summary>
public sealed class WebContentGalleryLauncher : Component
{
    public WebViewHandler? handler;

    protected override void Start() => handler?.LaunchView(ZindleStrings.privacyPolicyTitle, GalleryPages.PrivacyPolicy());
}
