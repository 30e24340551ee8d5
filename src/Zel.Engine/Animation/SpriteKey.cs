namespace Zel.Engine.Animation;

/// <summary>From <see cref="Time"/> on, the object shows <see cref="Sprite"/> (null: the reference was not found).</summary>
public readonly record struct SpriteKey(float Time, string Reference, Sprite? Sprite);
