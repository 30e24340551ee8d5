/*
 * Receives the pointer's release, separately from the click that IClickHandler takes.
 */
namespace Zel.Engine.UI;

public interface IReleaseHandler : IEventHandler { void OnPointerUp(PointerEventData eventData); }
