namespace Zel.Engine;

/// <summary>Keeps a public field or property out of scene files, templates and copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSavedAttribute : Attribute { }
