/*
 * Receives a pointer click; InputField takes focus here on a left click.
 */
namespace Zel.Engine.UI;

public interface IClickHandler : IEventHandler { void OnPointerClick(PointerEventData eventData); }
