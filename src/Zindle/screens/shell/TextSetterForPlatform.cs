using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Shell;

/// <summary>A label whose text depends on the build kind; this is the device build, so it reads <see cref="textForMobile"/>.</summary>
public sealed class TextSetterForPlatform : Component
{
    public string? textForMobile;
    public string? textForWeb;

    protected override void Start()
    {
        if (GetComponent<Label>() is { } label) label.Text = textForMobile ?? "";
    }
}
