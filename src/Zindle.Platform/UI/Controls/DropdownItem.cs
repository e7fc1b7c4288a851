using System.Numerics;
using Zindle.Platform.Input;

namespace Zindle.Platform.UI;

/// <summary>A row of an open drop-down list: chosen by click or Enter, moved between with the arrows.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler
{
    internal Dropdown? Owner { get; set; }
    public int Index { get; internal set; }

    public void OnPointerClick(PointerEventData e) => Owner?.Choose(Index);

    protected internal override bool HandleSubmit()
    {
        Owner?.Choose(Index);
        return true;
    }

    protected internal override bool HandleMove(Vector2 direction, KeyModifiers modifiers)
    {
        if (direction.Y == 0 || Owner == null) return false;
        Owner.FocusItem(Index + (direction.Y > 0 ? -1 : 1));
        return true;
    }
}
