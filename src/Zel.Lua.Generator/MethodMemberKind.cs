/*
 * Tells apart the callable members that TypeModelBuilder records as MethodMember.
 */
namespace Zel.Lua.Generator;

internal enum MethodMemberKind { Method, Operator, Constructor }
