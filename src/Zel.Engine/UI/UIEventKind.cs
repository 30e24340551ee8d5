namespace Zel.Engine.UI;

/// <summary>The kinds of user-interface event.</summary>
public enum UIEventKind
{
    PointerClick, PointerDown, PointerUp, PointerEnter, PointerExit, BeginDrag, Drag, EndDrag, Drop, Scroll,
    Select, Deselect, UpdateSelected, Submit,
}
