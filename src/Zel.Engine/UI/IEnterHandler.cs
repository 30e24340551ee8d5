/*
 * Receives the pointer's entry; leaving is a separate interface, IExitHandler.
 */
namespace Zel.Engine.UI;

public interface IEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData eventData); }
