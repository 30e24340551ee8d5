namespace Zel.Engine.Tweens;

/// <summary>A callback of a tween: start, step, loop, completion, kill, or one placed in a sequence.</summary>
public delegate void TweenHandler();
