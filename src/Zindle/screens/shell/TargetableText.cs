using Zindle.Core;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Shell;

/// <summary>Gives its label the running mode's text when that is not empty.</summary>
public sealed class TargetableText : Component
{
    public string? textForDev;
    public string? textForDemo;
    public string? textForCustom;
    public string? textByDefault;

    protected override void Awake()
    {
        var text = TargetSlot.Pick(ServerConfiguration.activeMode, textForDev, textForDemo, textForCustom, textByDefault);
        if (!string.IsNullOrEmpty(text) && GetComponent<Label>() is { } label) label.Text = text;
    }
}
