/*
 * Receives the start of a drag; the body may be empty, as in InputField.
 */
namespace Zel.Engine.UI;

public interface IDragStartHandler : IEventHandler { void OnBeginDrag(PointerEventData eventData); }
