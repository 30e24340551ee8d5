/*
 * Receives a drop along with the pointer's state, such as its position.
 */
namespace Zel.Engine.UI;

public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData eventData); }
