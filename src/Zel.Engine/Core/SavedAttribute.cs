namespace Zel.Engine;

/// <summary>Saves a non-public field with the object in scene files and templates, and copies it when the object is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SavedAttribute : Attribute { }
