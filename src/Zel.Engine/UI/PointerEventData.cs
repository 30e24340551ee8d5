using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>The state of one pointer: the mouse (id -1) or a touch (ids 0, 1, …).</summary>
public sealed class PointerEventData : EventData
{
    public const int MousePointerId = -1;

    public PointerEventData(EventSystem eventSystem, int pointerId) : base(eventSystem) { PointerId = pointerId; }

    public int PointerId { get; }
    public MouseButton Button { get; internal set; } = MouseButton.Left;

    /// <summary>Screen pixels, y down.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The front-most graphic under the pointer this frame.</summary>
    public RaycastResult? CurrentRaycast { get; internal set; }
    public RaycastResult? PressRaycast { get; internal set; }

    /// <summary>The object the pointer last entered (the front-most hit).</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (nearest handler of press or click).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object actually hit when pressed.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives the drag (nearest drag handler from the press).</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>Objects the pointer is inside, from the hit object upwards.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public Camera? PressEventCamera => PressRaycast?.Camera;
    public Camera? EnterEventCamera => CurrentRaycast?.Camera;
}
