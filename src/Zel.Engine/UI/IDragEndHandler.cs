/*
 * Kept apart from the drag's start, so InputField handles drags without it.
 */
namespace Zel.Engine.UI;

public interface IDragEndHandler : IEventHandler { void OnEndDrag(PointerEventData eventData); }
