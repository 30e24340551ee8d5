/*
 * Receives a submit, which InputField ignores when unfocused or multi-line.
 */
namespace Zel.Engine.UI;

public interface ISubmitHandler : IEventHandler { void OnSubmit(EventData eventData); }
