namespace Zel.Engine.UI;

/// <summary>A move asked for by a key or a pad, sent to the selected widget first; one that takes it (a slider
/// stepping, a text field moving its caret) marks it <see cref="EventData.Used"/> and the selection stays.</summary>
public sealed class MoveEventData(EventSystem eventSystem) : EventData(eventSystem)
{
    public MoveDirection Direction { get; internal set; }
}
