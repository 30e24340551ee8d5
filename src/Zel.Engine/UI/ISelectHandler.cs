/*
 * Receives selection; InputField takes focus here if it is interactable.
 */
namespace Zel.Engine.UI;

public interface ISelectHandler : IEventHandler { void OnSelect(EventData eventData); }
