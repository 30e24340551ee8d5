/*
 * Receives directional moves; a focused InputField uses up Left and Right for its caret.
 */
namespace Zel.Engine.UI;

public interface IMoveHandler : IEventHandler { void OnMove(MoveEventData eventData); }
