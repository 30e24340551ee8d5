namespace Zel.Engine.Animation;

/// <summary>One curve of a clip: the object it drives (a path below the animated object, "" for itself) and the property.</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, Curve Curve);
