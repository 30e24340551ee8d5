namespace Zel.Engine.UI;

/// <summary>The way a key, a pad's d-pad or its stick moves the selection (screen directions: up is up).</summary>
public enum MoveDirection { Left, Up, Right, Down }
