/*
 * Receives pointer drags, which a focused InputField turns into a growing selection.
 */
namespace Zel.Engine.UI;

public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData eventData); }
