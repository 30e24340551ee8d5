/*
 * Receives a press; InputField moves its caret here only when already focused.
 */
namespace Zel.Engine.UI;

public interface IPressHandler : IEventHandler { void OnPointerDown(PointerEventData eventData); }
