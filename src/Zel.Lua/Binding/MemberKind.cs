/*
 * Tells callable members, values and nested types apart for MemberModel.
 */
namespace Zel.Lua.Binding;

internal enum MemberKind { Methods, Property, Field, NestedType }
