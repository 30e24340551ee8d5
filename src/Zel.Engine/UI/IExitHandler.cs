/*
 * Counterpart of IEnterHandler, declared apart so a component can implement either alone.
 */
namespace Zel.Engine.UI;

public interface IExitHandler : IEventHandler { void OnPointerExit(PointerEventData eventData); }
