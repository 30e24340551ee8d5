/*
 * Receives the loss of selection, where a focused InputField ends its edit.
 */
namespace Zel.Engine.UI;

public interface IDeselectHandler : IEventHandler { void OnDeselect(EventData eventData); }
