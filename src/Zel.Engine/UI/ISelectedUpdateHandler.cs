/*
 * Called on the selected object; InputField reads its keys and blinks its caret here.
 */
namespace Zel.Engine.UI;

public interface ISelectedUpdateHandler : IEventHandler { void OnUpdateSelected(EventData eventData); }
