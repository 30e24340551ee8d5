/*
 * Receives scrolling, carried in the same PointerEventData type that drags use.
 */
namespace Zel.Engine.UI;

public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData eventData); }
