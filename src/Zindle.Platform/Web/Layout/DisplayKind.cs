/*
 * Singles out the boxes that layout treats specially, such as tables and list items.
 */
namespace Zindle.Platform.Web.Layout;

public enum DisplayKind
{
    Inline,
    Block,
    ListItem,
    None,
    Table,
    TableRowGroup,
    TableRow,
    TableCell,
    InlineBlock,
}
