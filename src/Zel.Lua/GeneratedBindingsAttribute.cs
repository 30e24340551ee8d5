namespace Zel.Lua;

/// <summary>
/// Marks a static field whose initializer lists types as <c>typeof(...)</c> expressions: at compile time
/// the binding generator (Zel.Lua.Generator) writes one static entry per public member of every listed
/// type and a registration table per type, so Lua calls them without reflection. Adding a type to such a
/// list is all it takes.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class GeneratedBindingsAttribute : Attribute
{
}
