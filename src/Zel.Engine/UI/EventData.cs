using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>What every user-interface event carries: the event system and the selection.</summary>
public class EventData
{
    public EventData(EventSystem eventSystem) { EventSystem = eventSystem; }

    public EventSystem EventSystem { get; }
    public SceneObject? SelectedObject => EventSystem.Selected;

    /// <summary>A handler marks the event as used, e.g. so a key press is not handled twice.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}
