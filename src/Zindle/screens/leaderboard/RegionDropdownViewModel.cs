using System.Net;
using Zindle.Platform.UI;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// One region in the picker's list: its name with the server's character references decoded, its
/// id and how deep it sits in the tree. The list shows the name indented by the depth.
/// </summary>
public sealed class RegionDropdownViewModel : DropdownOption
{
    public RegionDropdownViewModel(string? name, string? id, int nestingLevel) : base("")
    {
        text = WebUtility.HtmlDecode(name ?? "");
        this.id = id ?? "";
        this.nestingLevel = nestingLevel;
        Text = OptionText(text, nestingLevel);
    }

    /// <summary>The region's name, decoded.</summary>
    public readonly string text;

    public readonly string id;

    /// <summary>0 for a top-level region.</summary>
    public readonly int nestingLevel;

    /// <summary>The name alone at the top level; below it two spaces a level, then "- ", then the name.</summary>
    public static string OptionText(string name, int nestingLevel) =>
        nestingLevel <= 0 ? name : new string(' ', 2 * nestingLevel) + "- " + name;
}
